namespace Tangloop.Engine.Platform;

/// <summary>
/// Deterministic 2D gradient (Perlin) noise mapped to [0, 1]. Every client of a match rebuilds the others'
/// strands from their seeds, so the permutation is fixed here and the math uses floats only: identical
/// on every machine.
/// </summary>
public static class Perlin
{
    private static readonly byte[] perm = BuildPermutation();

    /// <summary>Noise at (x, y), in [0, 1]; 0.5 at every integer lattice point.</summary>
    public static float Noise(float x, float y)
    {
        var xf = MathF.Floor(x);
        var yf = MathF.Floor(y);
        var xi = (int)xf & 255;
        var yi = (int)yf & 255;
        var dx = x - xf;
        var dy = y - yf;
        var u = Fade(dx);
        var v = Fade(dy);
        var aa = perm[perm[xi] + yi];
        var ab = perm[perm[xi] + yi + 1];
        var ba = perm[perm[xi + 1] + yi];
        var bb = perm[perm[xi + 1] + yi + 1];
        var x1 = Lerp(Grad(aa, dx, dy), Grad(ba, dx - 1f, dy), u);
        var x2 = Lerp(Grad(ab, dx, dy - 1f), Grad(bb, dx - 1f, dy - 1f), u);
        // The raw value lies within about ±0.707 in 2D; scale it so the full range maps into [0, 1].
        var n = Lerp(x1, x2, v) * 0.7071f;
        return Math.Clamp(n + 0.5f, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * ((t * ((t * 6f) - 15f)) + 10f);

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static byte[] BuildPermutation()
    {
        // A fixed shuffle from a small integer generator, doubled so lookups never wrap.
        var p = new byte[256];
        for (var i = 0; i < 256; i++)
        {
            p[i] = (byte)i;
        }
        uint state = 0x9E3779B9;
        for (var i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var j = (int)(state % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        var doubled = new byte[513];
        for (var i = 0; i < 513; i++)
        {
            doubled[i] = p[i & 255];
        }
        return doubled;
    }
}
