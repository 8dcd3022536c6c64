using Tangloop.Engine.Audio;

namespace Tangloop.Game.Content.Audio;

/// <summary>
/// The game's sound effects, synthesised sample by sample. Every clip is deterministic (fixed noise seeds)
/// and takes a millisecond or two to make, so they are built at start-up rather than shipped.
/// </summary>
public static class SoundEffects
{
    public const float BREAK_SECONDS = 0.26f;
    public const float CLICK_SECONDS = 0.045f;
    public const float SMASH_SECONDS = 0.4f;
    public const float GAME_OVER_SECONDS = 1.9f;
    public const float SWING_SECONDS = 0.3f;
    public const float WIND_SECONDS = 3f;

    /// <summary>Start times and strengths of the fibre snaps that trail a break's crack: its crunch.</summary>
    private static readonly (float at, float gain)[] Crunch =
    [
        (0.052f, 0.75f), (0.071f, 0.5f), (0.083f, 0.62f), (0.104f, 0.42f), (0.121f, 0.48f), (0.146f, 0.3f), (0.163f, 0.34f), (0.191f, 0.2f), (0.214f, 0.14f),
    ];

    /// <summary>A dry strand snapping: a hard transient, a bright crack, two splinters and a crunch of fibres trailing off.</summary>
    public static AudioClip BreakSpaghetti()
    {
        var s = Dsp.Buffer(BREAK_SECONDS);
        var noise = new Dsp.Noise(0xB5EA4u);
        var crack = new Dsp.Filter();
        var splinter = new Dsp.Filter();
        var body = new Dsp.Filter();
        var grain = new Dsp.Filter();
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Dsp.RATE;
            var n = noise.Next();
            var v = 0f;
            // The first two milliseconds: broadband, the "tick" the ear reads as crisp (a 0.3 ms rise keeps it from being a bare click).
            if (t < 0.002f)
            {
                v += n * Math.Min(1f, t / 0.0003f) * (1f - t / 0.002f);
            }
            crack.Process(n, 3400f, 0.6f);
            v += crack.band * 1.6f * Dsp.Hit(t, 0.0005f, 0.03f);
            splinter.Process(n, 2200f, 0.7f);
            v += splinter.band * 1.1f * (Dsp.Hit(t - 0.014f, 0.0005f, 0.018f) + 0.6f * Dsp.Hit(t - 0.037f, 0.0005f, 0.014f));
            body.Process(n, 900f, 0.2f);
            v += body.low * 0.5f * Dsp.Hit(t, 0.001f, 0.1f);
            grain.Process(n, 1700f, 0.8f);
            var crunch = 0f;
            foreach (var (at, gain) in Crunch)
            {
                crunch += gain * Dsp.Hit(t - at, 0.0004f, 0.007f);
            }
            v += grain.band * 0.8f * crunch;
            // A short falling tone gives the snap its pitch.
            phase += (2600f - 1400f * Math.Min(1f, t / 0.02f)) / Dsp.RATE;
            v += 0.35f * MathF.Sin(2f * MathF.PI * phase) * Dsp.Hit(t, 0.0003f, 0.02f);
            s[i] = v;
        }
        return new AudioClip("breakSpaghetti", Dsp.Finish(s, 0.8f), Dsp.RATE);
    }

    /// <summary>A soft, rounded tick for buttons.</summary>
    public static AudioClip ClickButton()
    {
        var s = Dsp.Buffer(CLICK_SECONDS);
        var noise = new Dsp.Noise(0xC11Cu);
        var soft = new Dsp.Filter();
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Dsp.RATE;
            phase += (1250f - 450f * Math.Min(1f, t / 0.012f)) / Dsp.RATE;
            var v = MathF.Sin(2f * MathF.PI * phase) * Dsp.Hit(t, 0.0015f, 0.028f);
            soft.Process(noise.Next(), 2500f, 0.1f);
            v += soft.low * 0.5f * Dsp.Hit(t, 0.0005f, 0.004f);
            s[i] = v;
        }
        return new AudioClip("clickButton", Dsp.Finish(s, 0.45f), Dsp.RATE);
    }

    /// <summary>A meatball squashed: a low thump, a wet resonant squelch that closes down, and a few bubbles.</summary>
    public static AudioClip SmashMeatball()
    {
        var s = Dsp.Buffer(SMASH_SECONDS);
        var noise = new Dsp.Noise(0x5A1ADu);
        var squelch = new Dsp.Filter();
        float thumpPhase = 0f, bubblePhase = 0f;
        var bubbles = new[] { 0.06f, 0.115f, 0.17f, 0.24f };
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Dsp.RATE;
            thumpPhase += (55f + 95f * Dsp.Decay(t, 0.05f)) / Dsp.RATE;
            var v = 0.7f * MathF.Sin(2f * MathF.PI * thumpPhase) * Dsp.Hit(t, 0.002f, 0.1f);
            // The cutoff falls from bright to dull and wobbles, which reads as wet.
            var wobble = 1f + 0.35f * MathF.Sin(2f * MathF.PI * 17f * t);
            var cutoff = (250f + 2300f * Dsp.Decay(t, 0.22f)) * wobble;
            squelch.Process(noise.Next(), cutoff, 0.82f);
            // A closing low-pass passes less noise; make up for it so the squelch lingers instead of fading with it.
            var makeUp = Math.Clamp(MathF.Sqrt(1200f / cutoff), 0.7f, 2.2f);
            v += squelch.low * 1.6f * makeUp * Dsp.Hit(t, 0.012f, 0.38f);
            for (var b = 0; b < bubbles.Length; b++)
            {
                var bt = t - bubbles[b];
                if (bt >= 0f && bt < 0.03f)
                {
                    var f = 380f + 700f * (bt / 0.03f) + b * 60f;
                    bubblePhase += f / Dsp.RATE;
                    v += (0.2f - b * 0.035f) * MathF.Sin(2f * MathF.PI * bubblePhase) * MathF.Sin(MathF.PI * bt / 0.03f);
                }
            }
            s[i] = v;
        }
        return new AudioClip("smashMeatball", Dsp.Finish(s, 0.8f), Dsp.RATE);
    }

    /// <summary>Three falling notes and a last long one that sags a whole tone while it wobbles.</summary>
    public static AudioClip GameOver()
    {
        var s = Dsp.Buffer(GAME_OVER_SECONDS);
        // G4, F#4, F4, then E4 held and sinking; each note rings out under the next, so nothing clicks.
        int[] keys = [67, 66, 65, 64];
        float[] starts = [0f, 0.24f, 0.48f, 0.74f];
        float[] lengths = [0.2f, 0.2f, 0.22f, 0.92f];
        const float release = 0.12f;
        for (var n = 0; n < keys.Length; n++)
        {
            var last = n == keys.Length - 1;
            var tone = new Dsp.Filter();
            var phase = 0.0;
            var from = (int)(starts[n] * Dsp.RATE);
            var to = Math.Min(s.Length, (int)((starts[n] + lengths[n] + release * 1.5f) * Dsp.RATE));
            for (var i = from; i < to; i++)
            {
                var local = (i - from) / (float)Dsp.RATE;
                var semis = keys[n] - 69f;
                if (last)
                {
                    semis -= 2f * Math.Min(1f, local / 0.9f);
                    semis += 0.3f * MathF.Sin(2f * MathF.PI * 5.5f * local) * Math.Min(1f, local / 0.25f);
                }
                var gate = local > lengths[n] ? Dsp.Decay(local - lengths[n], release) : 1f;
                var env = Math.Min(1f, local / 0.015f) * gate * (0.75f + 0.25f * Dsp.Decay(local, 0.15f));
                phase += 440.0 * Math.Pow(2.0, semis / 12.0) / Dsp.RATE;
                phase -= Math.Floor(phase);
                // A mellow square: low-passed, with a triangle under it for body.
                var square = phase < 0.5 ? 1f : -1f;
                var triangle = 4f * MathF.Abs((float)phase - 0.5f) - 1f;
                tone.Process(square, 1200f + 900f * Dsp.Decay(local, 0.1f), 0.2f);
                s[i] += (tone.low * 0.5f + triangle * 0.5f) * env;
            }
        }
        return new AudioClip("gameOver", Dsp.Finish(s, 0.7f), Dsp.RATE);
    }

    /// <summary>A whoosh; left sweeps up, right sweeps down. Declared for the scene, never played.</summary>
    public static AudioClip Swing(bool left)
    {
        var s = Dsp.Buffer(SWING_SECONDS);
        var noise = new Dsp.Noise(left ? 0x1EF7u : 0x5167u);
        var band = new Dsp.Filter();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Dsp.RATE;
            var x = t / SWING_SECONDS;
            var sweep = left ? x : 1f - x;
            band.Process(noise.Next(), 500f + 2500f * sweep, 0.6f);
            s[i] = band.band * MathF.Sin(MathF.PI * x);
        }
        return new AudioClip(left ? "swingLeft" : "swingRight", Dsp.Finish(s, 0.5f), Dsp.RATE);
    }

    /// <summary>Soft gusting noise, seamless when looped. Declared for the scene, never played.</summary>
    public static AudioClip Wind()
    {
        var s = Dsp.Buffer(WIND_SECONDS);
        var noise = new Dsp.Noise(0x3121Du);
        var air = new Dsp.Filter();
        for (var i = 0; i < s.Length; i++)
        {
            var x = i / (float)s.Length;
            // Whole cycles over the clip's length, so the loop point is invisible.
            var gust = 0.6f + 0.25f * MathF.Sin(2f * MathF.PI * x) + 0.15f * MathF.Sin(2f * MathF.PI * 3f * x + 1f);
            air.Process(noise.Next(), 300f + 500f * gust, 0.4f);
            s[i] = air.band * gust;
        }
        var clip = Dsp.Finish(s, 0.4f);
        return new AudioClip("wind", clip, Dsp.RATE);
    }
}
