/*
 * Checks the mixer by asking it for samples and measuring what comes back, with no sound device
 * involved. Source makes a playing node in the harness's world, Pull renders the next stretch of
 * interleaved stereo, and AudioTestKit supplies the clips and the measurements. Rendering carries
 * on where the last call ended, so the order of Play, Stop and Pull decides what each buffer
 * holds. xUnit builds a new instance for each test case, so worlds and mixers are not shared
 * between them.
 */
using Tangloop.Engine.Audio;
using Tangloop.Engine.Headless;
using static Tangloop.Engine.Tests.Audio.AudioTestKit;

namespace Tangloop.Engine.Tests.Audio;

public sealed class AudioSystemTests : IDisposable
{
    private readonly HeadlessHarness h = new();
    private readonly AudioSystem audio;

    /// <summary>
    /// Set in the constructor because a field initializer cannot refer to another instance field,
    /// here the harness.
    /// </summary>
    public AudioSystemTests() => audio = AudioSystem.Of(h.world);

    public void Dispose() => h.Dispose();

    private AudioSource Source(AudioClip? clip = null)
    {
        var s = h.world.CreateNode("source").AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    private float[] Pull(double seconds)
    {
        // The frame count is truncated before it is doubled, so the buffer always holds whole left
        // and right pairs: 0.0123 s at 48000 Hz is 590 frames, or 1180 floats.
        var buf = new float[(int)(seconds * RATE) * 2];
        audio.Render(buf);
        return buf;
    }

    [Fact]
    public void The_world_has_one_mixer_service()
    {
        Assert.Same(audio, AudioSystem.Of(h.world));
        Assert.Same(audio, h.world.GetService<AudioSystem>());
    }

    /// <summary>
    /// The slowest case, pitch 0.5, stretches 0.2 s to 0.4 s, which still ends inside the 0.6 s
    /// that is rendered.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_one_shot_lasts_its_length_divided_by_pitch_then_stops(float pitch)
    {
        var s = Source(Sine(500f, 0.2));
        s.pitch = pitch;
        s.Play();
        var output = Pull(0.6);
        Assert.False(s.isPlaying);
        // Ends as the last left-channel frame above 0.05. Complete silence leaves it at -1, which
        // falls outside the expected range.
        var lastLoud = -1;
        for (var i = 0; i < output.Length / 2; i++)
        {
            if (Math.Abs(output[2 * i]) > 0.05f)
            {
                lastLoud = i;
            }
        }
        var expected = 0.2 * RATE / pitch;
        // The end fades over a few milliseconds instead of stopping dead.
        Assert.InRange(lastLoud, expected - 0.01 * RATE, expected + 0.01 * RATE);
        // Measures only the first 80 percent, so the ending cannot disturb the count. At pitch 2
        // the result must lie between 990 and 1010 Hz.
        Assert.InRange(ZeroCrossingHz(output, 0, (int)(expected * 0.8)), 500.0 * pitch * 0.99, 500.0 * pitch * 1.01);
    }

    [Fact]
    public void A_looping_source_plays_until_stopped_and_then_fades_to_silence()
    {
        var s = Source(Sine(300f, 0.05));
        s.loop = true;
        s.Play();
        // Ten times the clip's length, so sound at the end of this buffer proves that it looped.
        var playing = Pull(0.5);
        Assert.True(s.isPlaying);
        Assert.True(Peak(playing.AsSpan(playing.Length - 2000)) > 0.4f);
        s.Stop();
        // The flag drops at once, although the fade is only rendered by the next Pull.
        Assert.False(s.isPlaying);
        var after = Pull(0.1);
        Assert.True(Peak(after.AsSpan(after.Length / 2)) < 1e-3f);
        // A 300 Hz sine at amplitude 0.5 moves about 0.02 per sample by itself, so 0.05 leaves
        // room for the fade but not for a hard cut.
        Assert.True(MaxStep(after) < 0.05f, "stopping clicked");
    }

    [Fact]
    public void Volume_of_source_and_mixer_multiply()
    {
        var mixer = new AudioMixer("music");
        mixer.ExposeParameter("musicVolume", AudioMixerProperty.Volume);
        var s = Source(Sine(200f, 1));
        s.volume = 0.5f;
        s.mixer = mixer;
        Assert.True(mixer.SetFloat("musicVolume", 0.5f));
        Assert.False(mixer.SetFloat("unknown", 3f));
        s.Play();
        var output = Pull(0.3);
        // Clip amplitude 0.5, source 0.5 and mixer 0.5 multiply to 0.125, with two percent allowed
        // either way. The rejected parameter name must have no effect on this.
        Assert.InRange(Peak(output), 0.5f * 0.25f * 0.98f, 0.5f * 0.25f * 1.02f);
    }

    [Fact]
    public void Restarting_a_busy_source_cuts_it_without_a_click()
    {
        var s = Source(Sine(400f, 1, 0.7f));
        s.Play();
        // Stops about 4.92 cycles into the tone, away from a zero crossing, so a careless restart
        // would show as a jump.
        var first = Pull(0.0123);
        s.Play();
        var second = Pull(0.05);
        // The two buffers are joined so that the seam between them is measured as well.
        var joined = first.Concat(second).ToArray();
        // A sine at 400 Hz moves at most 0.7·2π·400/48000 ≈ 0.037 per sample; a hard cut would jump by up to 0.7.
        Assert.True(MaxStep(joined) < 0.1f, $"step {MaxStep(joined)}");
        Assert.Equal(2, s.playCount);
    }

    [Fact]
    public void Changing_pitch_and_pitch_bend_every_block_stays_smooth()
    {
        var mixer = new AudioMixer("music");
        mixer.ExposeParameter("pitchBend", AudioMixerProperty.PitchShift);
        var s = Source(HeldTone().ToClip());
        s.mixer = mixer;
        s.loop = true;
        s.Play();
        var rng = new Random(7);
        var all = new List<float>();
        // Exactly one mixer block, so each new pitch and bend meets a block boundary.
        var block = new float[AudioSystem.BLOCK_FRAMES * 2];
        for (var b = 0; b < 400; b++)
        {
            s.pitch = 0.5f + (float)rng.NextDouble();
            mixer.SetFloat("pitchBend", 0.5f + (float)rng.NextDouble());
            audio.Render(block);
            all.AddRange(block);
        }
        var output = all.ToArray();
        // The tone is 440 Hz at amplitude 0.5; at worst rate × bend = 2.25 it moves 0.5·2π·990/48000 ≈ 0.065 per sample.
        Assert.True(Peak(output) > 0.3f);
        // Skips the first tenth of a second, and so the tone's attack, and measures only the
        // steady part.
        Assert.True(MaxStep(output, RATE / 10) < 0.08f, $"step {MaxStep(output, RATE / 10)}");
    }

    [Fact]
    public void Switching_between_music_clips_reuses_each_sources_generators_from_their_start()
    {
        // Counts factory calls. Six plays over three rounds must make only two generators, one for
        // each clip.
        var made = 0;
        var a = AudioClip.FromGenerator("a", () => { made++; return new Tangloop.Engine.Audio.Synthesis.Sequencer(Blip()); }, 1);
        var b = AudioClip.FromGenerator("b", () => { made++; return new Tangloop.Engine.Audio.Synthesis.Sequencer(HeldTone()); }, 4);
        var s = Source();
        var firstBlips = new List<int>();
        for (var round = 0; round < 3; round++)
        {
            s.clip = a;
            s.Play();
            firstBlips.Add(Onsets(Pull(0.3), 0.05f, 100)[0]);
            s.clip = b;
            s.Play();
            // The output is thrown away, but rendering it moves the second clip on, so the switch
            // back happens in mid-play.
            Pull(0.3);
        }
        Assert.Equal(2, made);
        // Each replay starts from the beginning: the blip sits at the same place every time.
        Assert.All(firstBlips, f => Assert.Equal(firstBlips[0], f));
    }

    [Fact]
    public void Mixing_on_another_thread_while_the_game_thread_plays_and_stops_is_safe()
    {
        var clips = new[] { Sine(300f, 0.01), Sine(600f, 0.3), HeldTone().ToClip() };
        var sources = new[] { Source(), Source(), Source() };
        using var stop = new CancellationTokenSource();
        // An exception that escaped the thread would bring down the test process, so it is stored
        // here and read only after Join.
        Exception? failure = null;
        var mixerThread = new Thread(() =>
        {
            var buf = new float[512];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    audio.Render(buf);
                    foreach (var x in buf)
                    {
                        if (!float.IsFinite(x) || Math.Abs(x) > 1f)
                        {
                            throw new InvalidOperationException($"bad sample {x}");
                        }
                    }
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        mixerThread.Start();
        // The seed repeats the sequence of actions, but how they interleave with the mixer thread
        // differs from run to run.
        var rng = new Random(3);
        for (var i = 0; i < 20000; i++)
        {
            var s = sources[rng.Next(sources.Length)];
            switch (rng.Next(4))
            {
                case 0:
                    s.clip = clips[rng.Next(clips.Length)];
                    s.Play();
                    break;
                case 1:
                    s.Stop();
                    break;
                case 2:
                    // Covers 0 up to, but not including, 3, so nearly stopped playback is
                    // exercised too.
                    s.pitch = (float)rng.NextDouble() * 3f;
                    break;
                default:
                    s.loop = !s.loop;
                    break;
            }
        }
        // Destroyed while the mixer thread is still rendering, with one step for the world to
        // process it.
        h.world.Destroy(sources[0].node);
        h.Step();
        stop.Cancel();
        mixerThread.Join();
        Assert.Null(failure);
        // Three sources less the destroyed one leave two voices.
        Assert.Equal(2, audio.voiceCount);
    }
}
