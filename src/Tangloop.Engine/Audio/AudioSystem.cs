using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Audio;

/// <summary>
/// The software mixer of a world: it renders every playing <see cref="AudioSource"/> into interleaved float
/// stereo. The audio thread pulls with <see cref="Render"/>; the game thread plays, stops and changes
/// sources. The lock is held only to register voices, start or stop one, and to copy the control values at
/// the start of each block, never while mixing; the render path allocates nothing.
/// </summary>
public sealed class AudioSystem
{
    public const int DEFAULT_SAMPLE_RATE = 48000;

    /// <summary>Frames mixed per control snapshot: about 5 ms at 48 kHz.</summary>
    public const int BLOCK_FRAMES = 256;

    private readonly Lock gate = new();
    private readonly float[] scratch = new float[BLOCK_FRAMES * 2];
    private readonly float smoothing;
    private readonly float residualDecay;
    private AudioVoice[] voices = [];
    private volatile float masterVolumeValue = 1f;

    public AudioSystem(int sampleRate = DEFAULT_SAMPLE_RATE)
    {
        if (sampleRate < 8000 || sampleRate > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be between 8 and 192 kHz");
        }
        this.sampleRate = sampleRate;
        // Level and pitch glide over ~5 ms, a cut sound fades over ~4 ms: fast enough to follow, slow enough not to click.
        smoothing = 1f - MathF.Exp(-1f / (0.005f * sampleRate));
        residualDecay = MathF.Exp(-1f / (0.004f * sampleRate));
    }

    /// <summary>The world's mixer, created and registered as a service on first use.</summary>
    public static AudioSystem Of(World world)
    {
        var s = world.GetService<AudioSystem>();
        if (s == null)
        {
            s = new AudioSystem();
            world.SetService(s);
        }
        return s;
    }

    public int sampleRate { get; }

    /// <summary>Gain on the whole mix.</summary>
    public float masterVolume
    {
        get => masterVolumeValue;
        set => masterVolumeValue = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Sources known to the mixer (those played at least once and not destroyed).</summary>
    public int voiceCount => Volatile.Read(ref voices).Length;

    /// <summary>
    /// Mixes the next <c>output.Length / 2</c> stereo frames into <paramref name="output"/> (overwriting it).
    /// Audio thread; allocation-free.
    /// </summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / 2;
        var done = 0;
        while (done < frames)
        {
            var n = Math.Min(BLOCK_FRAMES, frames - done);
            var block = output.Slice(done * 2, n * 2);
            AudioVoice[] vs;
            lock (gate)
            {
                vs = voices;
                for (var i = 0; i < vs.Length; i++)
                {
                    vs[i].Snapshot();
                }
            }
            for (var i = 0; i < vs.Length; i++)
            {
                vs[i].Mix(block, scratch, sampleRate, smoothing, residualDecay);
            }
            Limit(block, masterVolumeValue);
            done += n;
        }
    }

    internal void Start(AudioVoice voice, AudioClip? clip)
    {
        // Made (or found) here on the game thread; the audio thread resets it before its first block.
        var generator = clip != null && clip.isGenerator ? voice.GeneratorFor(clip) : null;
        lock (gate)
        {
            Add(voice);
            voice.ctlClip = clip;
            voice.ctlGenerator = generator;
            voice.ctlPlaying = clip != null;
            voice.ctlGeneration++;
        }
    }

    internal void Stop(AudioVoice voice)
    {
        lock (gate)
        {
            voice.ctlPlaying = false;
        }
    }

    internal void Remove(AudioVoice voice)
    {
        lock (gate)
        {
            var index = Array.IndexOf(voices, voice);
            if (index < 0)
            {
                return;
            }
            var next = new AudioVoice[voices.Length - 1];
            Array.Copy(voices, 0, next, 0, index);
            Array.Copy(voices, index + 1, next, index, voices.Length - index - 1);
            voices = next;
        }
    }

    // Under the lock. Copy-on-write, so the audio thread's array of this block stays valid.
    private void Add(AudioVoice voice)
    {
        if (Array.IndexOf(voices, voice) >= 0)
        {
            return;
        }
        var next = new AudioVoice[voices.Length + 1];
        Array.Copy(voices, next, voices.Length);
        next[^1] = voice;
        voices = next;
    }

    // Linear up to 0.8, then a soft knee towards 1, so several loud sounds together never wrap or crackle.
    private static void Limit(Span<float> block, float gain)
    {
        for (var i = 0; i < block.Length; i++)
        {
            var x = block[i] * gain;
            var a = Math.Abs(x);
            if (a > 0.8f)
            {
                var y = 0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f);
                x = x < 0f ? -y : y;
            }
            else if (float.IsNaN(x))
            {
                x = 0f;
            }
            block[i] = x;
        }
    }
}
