using Tangloop.Engine.Audio;
using Tangloop.Engine.Audio.Synthesis;

namespace Tangloop.Engine.Tests.Audio;

/// <summary>Small fixtures and measurements shared by the audio tests.</summary>
internal static class AudioTestKit
{
    public const int RATE = AudioSystem.DEFAULT_SAMPLE_RATE;

    /// <summary>A sine clip of a given frequency and length at the mixer's rate.</summary>
    public static AudioClip Sine(float hz, double seconds, float amplitude = 0.5f)
    {
        var n = (int)(seconds * RATE);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            s[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / RATE);
        }
        return new AudioClip("sine", s, RATE);
    }

    /// <summary>One held sine note for the whole pass: a pure tone to measure pitch on.</summary>
    public static Sequence HeldTone(int key = 69)
    {
        var seq = new Sequence("tone", 60f, 4, 16) { gain = 1f, echoFeedback = 0f };
        seq.AddTrack("tone", new Instrument { waveform = Waveform.Sine, attack = 0.01f, sustain = 1f, release = 0.05f, volume = 0.5f, polyphony = 1 })
            .Add(0, 16, key);
        return seq;
    }

    /// <summary>A one-second pass with a single short blip at its start: the loop's length is the gap between blips.</summary>
    public static Sequence Blip()
    {
        var seq = new Sequence("blip", 60f, 4, 4) { gain = 1f, echoFeedback = 0f };
        seq.AddTrack("blip", new Instrument { waveform = Waveform.Sine, attack = 0.001f, decay = 0.03f, sustain = 0f, release = 0.01f, volume = 0.8f, polyphony = 1 })
            .Add(0, 0.1f, 81);
        return seq;
    }

    public static float[] Render(IAudioGenerator g, double seconds, float rate = 1f, float bend = 1f)
    {
        var frames = (int)(seconds * RATE);
        var buf = new float[frames * 2];
        for (var done = 0; done < frames; done += 256)
        {
            var n = Math.Min(256, frames - done);
            g.Render(buf.AsSpan(done * 2, n * 2), RATE, rate, bend, loop: true);
        }
        return buf;
    }

    /// <summary>Frequency of the left channel from its upward zero crossings over a window of frames.</summary>
    public static double ZeroCrossingHz(float[] stereo, int fromFrame, int frames)
    {
        var first = -1.0;
        var last = -1.0;
        var count = 0;
        for (var i = fromFrame + 1; i < fromFrame + frames; i++)
        {
            var a = stereo[2 * (i - 1)];
            var b = stereo[2 * i];
            if (a < 0f && b >= 0f)
            {
                var at = i - 1 + a / (a - b);
                if (first < 0)
                {
                    first = at;
                }
                else
                {
                    count++;
                }
                last = at;
            }
        }
        return count == 0 ? 0 : count / ((last - first) / RATE);
    }

    /// <summary>Frames at which the left channel rises above a threshold after a quiet stretch.</summary>
    public static List<int> Onsets(float[] stereo, float threshold, int quietFrames)
    {
        var result = new List<int>();
        var quiet = quietFrames;
        for (var i = 0; i < stereo.Length / 2; i++)
        {
            if (Math.Abs(stereo[2 * i]) >= threshold)
            {
                if (quiet >= quietFrames)
                {
                    result.Add(i);
                }
                quiet = 0;
            }
            else
            {
                quiet++;
            }
        }
        return result;
    }

    public static float MaxStep(float[] stereo, int fromFrame = 1)
    {
        var max = 0f;
        for (var i = Math.Max(1, fromFrame); i < stereo.Length / 2; i++)
        {
            max = Math.Max(max, Math.Abs(stereo[2 * i] - stereo[2 * (i - 1)]));
            max = Math.Max(max, Math.Abs(stereo[2 * i + 1] - stereo[2 * i - 1]));
        }
        return max;
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        var m = 0f;
        foreach (var x in s)
        {
            m = Math.Max(m, Math.Abs(x));
        }
        return m;
    }
}
