using System.Diagnostics;
using System.Globalization;
using Tangloop.Game.Content.Audio;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;
using Xunit.Abstractions;

namespace Tangloop.EndToEnd.Tests;

/// <summary>
/// The desktop host in a real window plays through ALSA into a file sink: a private HOME whose
/// <c>.asoundrc</c> makes the default device a <c>file</c> plugin over <c>null</c>, writing raw float stereo
/// into a FIFO this test reads. The null device takes samples as fast as they come, so this checks what is
/// heard, not when.
/// </summary>
[Collection(PlannedRuns.NAME)]
public sealed class AudioEndToEndTests(ITestOutputHelper output)
{
    private const int SEED = 20261223;

    [WindowFact]
    public void A_scripted_round_with_music_on_reaches_the_sound_device_audibly()
    {
        using var host = new DesktopProcess();
        var sink = Record(host, musicOn: true, out var result);

        output.WriteLine($"{sink.frames} frames, {sink.loudFrames} audible, peak {sink.peak:0.000}");
        Assert.True(result.log.Contains("Sound on:", StringComparison.Ordinal), $"ALSA did not open the file sink (is libasound2 installed?)\n{result}");
        Assert.DoesNotContain("Could not mix sound", result.log);
        Assert.True(sink.loudFrames > 10 * RATE, $"only {sink.loudFrames} of {sink.frames} frames are audible\n{result}");
        Assert.InRange(sink.peak, 0.1f, 1f);
        Assert.Equal(0, sink.badSamples);
    }

    [WindowFact]
    public void With_music_off_the_device_hears_each_cut_the_smash_and_the_loss()
    {
        using var host = new DesktopProcess();
        var sink = Record(host, musicOn: false, out var result);

        var clips = GameAudio.shared;
        var heard = new List<string>();
        foreach (var burst in sink.bursts)
        {
            heard.Add(Identify(burst, clips.breakSpaghetti, clips.smashMeatball, clips.clickButton, clips.gameOver));
        }
        output.WriteLine(string.Join(", ", heard));
        Assert.Equal(0, sink.badSamples);
        // Before the profile switches the music off, the menu track sounds for a moment ("other").
        var effects = heard.Where(h => h != "other").ToArray();
        Assert.True(
            effects.SequenceEqual(["clickButton", "breakSpaghetti", "breakSpaghetti", "breakSpaghetti", "smashMeatball", "gameOver"]),
            $"heard {string.Join(", ", heard)}\n{result}");
    }

    [WindowFact]
    public void Without_a_sound_device_the_console_holds_our_one_line_and_no_library_noise()
    {
        using var host = new DesktopProcess();
        // A default device on a card that does not exist: what a machine without sound hardware has.
        var home = host.dataDir + "-home";
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        host.environment["HOME"] = home;
        DesktopResult result;
        try
        {
            result = host.Run("--frames", "10");
        }
        finally
        {
            Directory.Delete(home, true);
        }
        var console = result.stdout + result.stderr;
        Assert.True(result.exitCode == 0, result.ToString());
        Assert.DoesNotContain("ALSA lib", console, StringComparison.Ordinal);
        Assert.DoesNotContain("WARNING", console, StringComparison.Ordinal);
        Assert.Single(console.Split('\n'), l => l.Contains("Could not open the sound device", StringComparison.Ordinal));
    }

    private const int RATE = Tangloop.Engine.Audio.AudioSystem.DEFAULT_SAMPLE_RATE;

    /// <summary>Plans a round headless (tap play, three cuts, a meatball, a touch of the strand), then replays it in the window while recording.</summary>
    private SoundSink Record(DesktopProcess host, bool musicOn, out DesktopResult result)
    {
        var planDir = host.PathOf("plan");
        PrepareProfile(planDir, musicOn);
        PrepareProfile(host.dataDir, musicOn);
        string script;
        using (var plan = new RoundPlanner(planDir, SEED))
        {
            plan.Step(40);
            plan.TapButton<PlayButton>();
            for (var i = 0; i < 3; i++)
            {
                Assert.True(plan.Cut(), $"cut {i + 1} did not score\n{plan.Log}");
                plan.Step(30);
            }
            Assert.True(plan.SmashMeatball(900), $"no meatball smashed\n{plan.Log}");
            plan.TouchStrand();
            Assert.True(plan.round.IsGameOver(), "touching the strand did not end the round");
            plan.Add(plan.Frame + 150, "quit");
            script = plan.Script;
        }

        // Outside the game's data folder, which should hold only what the game itself writes there.
        var home = host.dataDir + "-home";
        Directory.CreateDirectory(home);
        var fifo = Path.Combine(home, "sound.raw");
        Run("mkfifo", fifo);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), $$"""
            pcm.!default {
                type file
                slave.pcm "null"
                file "{{fifo}}"
                format "raw"
            }
            """);
        var sink = new SoundSink(fifo);
        var reader = new Thread(sink.Drain) { IsBackground = true };
        reader.Start();
        try
        {
            // The host's ALSA reads ~/.asoundrc, so the host gets a HOME of its own.
            host.environment["HOME"] = home;
            result = host.Run(TimeSpan.FromMinutes(3), "--fixed-step", "--random-seed", SEED.ToString(CultureInfo.InvariantCulture), "--script", host.WriteScript(script));
        }
        finally
        {
            sink.Finish();
            Assert.True(reader.Join(TimeSpan.FromSeconds(30)), "the recording did not end");
            Directory.Delete(home, true);
        }
        Assert.True(result.exitCode == 0, result.ToString());
        Assert.Contains("Lost: TOUCHED spaghetti", result.log);
        return sink;
    }

    private static void PrepareProfile(string dataDir, bool musicOn)
    {
        // A player who has played before (no tutorial) and told the age (no age dialog).
        Directory.CreateDirectory(dataDir);
        var save = new SaveRoot
        {
            version = GameManager.CURRENT_SAVE_FILE_VERSION,
            account = new SaveAccount { age = 16, highscore = 1, redeemedCodes = [] },
            audioManager = new SaveAudioManager { isMusicEnabled = musicOn, isSFXEnabled = true },
            player = new SavePlayer { coins = 0 },
        };
        SaveFiles.In(dataDir).WriteSaveData(save);
    }

    /// <summary>
    /// Names the effect a burst of sound is. Effects play at the time scale's pitch, which a round ramps, so
    /// a burst is a clip played at some rate r: r times shorter in time and r times higher in pitch. The rate
    /// is read from the length; the burst must then have the clip's loudness contour and its zero-crossing
    /// rate times r. Bursts longer than a second that match nothing are "long".
    /// </summary>
    private static string Identify(float[] burst, params Tangloop.Engine.Audio.AudioClip[] clips)
    {
        string best = burst.Length > RATE ? "long" : "other";
        var bestScore = 0.9;
        foreach (var clip in clips)
        {
            var s = Trimmed(clip.samples);
            var rate = s.Length / (double)burst.Length;
            if (rate < 0.25 || rate > 1.1)
            {
                continue;
            }
            var crossings = Crossings(burst) / (Crossings(s) * rate);
            if (crossings < 0.75 || crossings > 1.33)
            {
                continue;
            }
            var score = Correlation(Contour(burst), Contour(s));
            if (score > bestScore)
            {
                bestScore = score;
                best = clip.name;
            }
        }
        return best;
    }

    // A clip may end in exact silence, which the recording cannot tell from the gap after it.
    private static float[] Trimmed(float[] s)
    {
        var end = s.Length;
        while (end > 0 && Math.Abs(s[end - 1]) < 1e-6f)
        {
            end--;
        }
        return s[..end];
    }

    private static double Crossings(float[] s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0f && s[i] >= 0f)
            {
                n++;
            }
        }
        return Math.Max(1, n);
    }

    /// <summary>Loudness in 48 equal slices of the sound, whatever its length.</summary>
    private static double[] Contour(float[] s)
    {
        const int SLICES = 48;
        var c = new double[SLICES];
        for (var k = 0; k < SLICES; k++)
        {
            var from = (int)((long)k * s.Length / SLICES);
            var to = (int)((long)(k + 1) * s.Length / SLICES);
            var sum = 0.0;
            for (var i = from; i < to; i++)
            {
                sum += s[i] * s[i];
            }
            c[k] = Math.Sqrt(sum / Math.Max(1, to - from));
        }
        return c;
    }

    private static double Correlation(double[] a, double[] b)
    {
        double ma = a.Average(), mb = b.Average(), ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            ab += (a[i] - ma) * (b[i] - mb);
            aa += (a[i] - ma) * (a[i] - ma);
            bb += (b[i] - mb) * (b[i] - mb);
        }
        return ab / Math.Sqrt(aa * bb + 1e-18);
    }

    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        p.WaitForExit(10000);
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Reads the FIFO until the host is done: ALSA may open and close the device more than once while it
    /// probes, so every end of file is followed by a fresh open, until <see cref="Finish"/>. Counts the
    /// frames and keeps each stretch of sound between silences (the left channel) as a burst.
    /// </summary>
    private sealed class SoundSink(string path)
    {
        private const int SILENCE_FRAMES = 480;
        private const int MAX_BURST = 10 * RATE;
        private readonly List<float> current = new();
        private volatile bool finished;
        private int quiet;

        public long frames;
        public long loudFrames;
        public long badSamples;
        public float peak;
        public readonly List<float[]> bursts = new();

        public void Drain()
        {
            var buffer = new byte[1 << 14];
            var carry = 0;
            while (!finished)
            {
                using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
                int n;
                while ((n = s.Read(buffer, carry, buffer.Length - carry)) > 0)
                {
                    var total = carry + n;
                    var whole = total / 8 * 8;
                    Count(buffer.AsSpan(0, whole));
                    carry = total - whole;
                    buffer.AsSpan(whole, carry).CopyTo(buffer);
                }
            }
            EndBurst();
        }

        /// <summary>Called once the host exited: a writer of our own wakes a reader still waiting to open (read-write never blocks on a FIFO).</summary>
        public void Finish()
        {
            finished = true;
            try
            {
                using var w = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
            }
            catch (IOException)
            {
            }
        }

        private void Count(ReadOnlySpan<byte> bytes)
        {
            var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes);
            for (var i = 0; i + 1 < samples.Length; i += 2)
            {
                var l = samples[i];
                var r = samples[i + 1];
                if (!float.IsFinite(l) || !float.IsFinite(r) || Math.Abs(l) > 1.0001f || Math.Abs(r) > 1.0001f)
                {
                    badSamples++;
                    continue;
                }
                frames++;
                var m = Math.Max(Math.Abs(l), Math.Abs(r));
                peak = Math.Max(peak, m);
                if (m > 0.01f)
                {
                    loudFrames++;
                }
                if (m == 0f)
                {
                    if (++quiet == SILENCE_FRAMES)
                    {
                        EndBurst();
                    }
                    else if (quiet < SILENCE_FRAMES && current.Count > 0 && current.Count < MAX_BURST)
                    {
                        current.Add(l);
                    }
                    continue;
                }
                quiet = 0;
                if (current.Count < MAX_BURST)
                {
                    current.Add(l);
                }
            }
        }

        private void EndBurst()
        {
            if (current.Count == 0)
            {
                return;
            }
            // Trailing zeros kept while waiting for the silence to last are not part of the sound.
            var end = current.Count;
            while (end > 0 && current[end - 1] == 0f)
            {
                end--;
            }
            if (bursts.Count < 200)
            {
                bursts.Add(current.GetRange(0, end).ToArray());
            }
            current.Clear();
        }
    }
}
