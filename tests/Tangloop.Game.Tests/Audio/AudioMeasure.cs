/*
 * Computes loudness, pitch and the spread of energy from rendered samples, so that tests can judge
 * a sound by numbers. The methods are independent and keep no state; results in seconds assume
 * samples at RATE. Only CrossingsPerSecond knows interleaved channels, the others read the span as
 * one run of values.
 */
namespace Tangloop.Game.Tests.Audio;

/// <summary>Measurements on rendered samples.</summary>
internal static class AudioMeasure
{
    public const int RATE = Engine.Audio.AudioSystem.DEFAULT_SAMPLE_RATE;

    public static float Peak(ReadOnlySpan<float> s)
    {
        var m = 0f;
        foreach (var x in s)
        {
            m = Math.Max(m, Math.Abs(x));
        }
        return m;
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        var sum = 0.0;
        foreach (var x in s)
        {
            sum += x * x;
        }
        // An empty span returns 0 instead of dividing by zero.
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>Upward zero crossings per second of a signal with <paramref name="channels"/> interleaved channels (first channel).</summary>
    public static double CrossingsPerSecond(ReadOnlySpan<float> s, int channels = 1)
    {
        var n = 0;
        for (var i = channels; i < s.Length; i += channels)
        {
            // Negative to zero or above counts, so a sample that lands exactly on zero is counted
            // once.
            if (s[i - channels] < 0f && s[i] >= 0f)
            {
                n++;
            }
        }
        return n / (s.Length / (double)channels / RATE);
    }

    /// <summary>Seconds until the given share of the signal's energy has passed.</summary>
    public static double EnergyTime(ReadOnlySpan<float> s, double share)
    {
        var total = 0.0;
        foreach (var x in s)
        {
            total += x * x;
        }
        var acc = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            acc += s[i] * s[i];
            // In a silent signal the total is 0, so the first sample already meets the share and
            // the result is 0.
            if (acc >= total * share)
            {
                return i / (double)RATE;
            }
        }
        return s.Length / (double)RATE;
    }
}
