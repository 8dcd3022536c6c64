namespace Tangloop.Game.Content.Audio;

/// <summary>The few building blocks the effects are drawn with: seeded noise, a filter, envelopes, a final touch-up.</summary>
internal static class Dsp
{
    public const int RATE = Engine.Audio.AudioSystem.DEFAULT_SAMPLE_RATE;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * RATE)];

    /// <summary>Exponential decay reaching 1 % after <paramref name="seconds"/>.</summary>
    public static float Decay(float t, float seconds) => t < 0f ? 0f : MathF.Exp(-4.6f * t / seconds);

    /// <summary>Linear rise over <paramref name="attack"/> seconds, then exponential decay.</summary>
    public static float Hit(float t, float attack, float decay) => t < 0f ? 0f : t < attack ? t / attack : Decay(t - attack, decay);

    /// <summary>Scales to a peak level and fades the last two milliseconds so the clip ends on silence.</summary>
    public static float[] Finish(float[] s, float peak)
    {
        var max = 0f;
        foreach (var x in s)
        {
            max = Math.Max(max, Math.Abs(x));
        }
        var g = max > 0f ? peak / max : 0f;
        var fade = Math.Min(s.Length, RATE / 500);
        for (var i = 0; i < s.Length; i++)
        {
            var f = i >= s.Length - fade ? (s.Length - i) / (float)fade : 1f;
            s[i] *= g * f;
        }
        return s;
    }

    /// <summary>Deterministic white noise from −1 to 1 (xorshift).</summary>
    public struct Noise
    {
        private uint state;

        public Noise(uint seed) => state = seed == 0 ? 0x6D2B79F5u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state * (2f / uint.MaxValue) - 1f;
        }
    }

    /// <summary>A state-variable filter whose cutoff may move every sample.</summary>
    public struct Filter
    {
        public float low;
        public float band;
        public float high;

        public void Process(float input, float cutoff, float resonance)
        {
            var damping = 2f * (1f - Math.Clamp(resonance, 0f, 0.95f));
            // Kept inside the filter's stable range, where it would otherwise ring up and explode.
            var f = Math.Min(2f * MathF.Sin(MathF.PI * Math.Clamp(cutoff, 20f, RATE * 0.2f) / RATE), 0.85f * (MathF.Sqrt(damping * damping + 4f) - damping));
            low += f * band;
            high = input - low - damping * band;
            band += f * high;
        }
    }
}
