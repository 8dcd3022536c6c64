/*
 * These tests hold the noise function to fixed values and to the general properties its users rely
 * on. One compares a few points exactly; the others sweep a grid and check the range, the spread,
 * the value at whole-number points and the smoothness between neighbours.
 */
using Tangloop.Engine.Platform;

namespace Tangloop.Engine.Tests.Core;

public sealed class PerlinTests
{
    [Theory]
    // Fixed values: every client rebuilds the other players' strands from seeds, so these must never drift.
    [InlineData(0.5f, 0.5f, 0.5883875f)]
    [InlineData(1.3f, 7.9f, 0.39802736f)]
    [InlineData(-3.2f, 10.75f, 0.63982344f)]
    [InlineData(123.456f, 0.25f, 0.71337295f)]
    public void Values_are_fixed(float x, float y, float expected)
    {
        // Compared without a tolerance, so even a change in the last bit of the float result
        // fails.
        Assert.Equal(expected, Perlin.Noise(x, y));
        Assert.Equal(Perlin.Noise(x, y), Perlin.Noise(x, y));
    }

    [Fact]
    public void Values_lie_in_zero_to_one_vary_and_are_half_at_lattice_points()
    {
        var min = 1f;
        var max = 0f;
        double sum = 0, sumSq = 0;
        var n = 0;
        // The steps do not divide a cell evenly, so the roughly 190,000 samples fall at many
        // different offsets inside the cells.
        for (var x = -40f; x < 40f; x += 0.173f)
        {
            for (var y = -40f; y < 40f; y += 0.191f)
            {
                var v = Perlin.Noise(x, y);
                Assert.InRange(v, 0f, 1f);
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
                sum += v;
                sumSq += v * v;
                n++;
            }
        }
        var mean = sum / n;
        // The standard deviation from running sums: the root of the mean square less the square of
        // the mean. A function stuck at 0.5 would pass the range and mean checks but fail this
        // one.
        var sd = Math.Sqrt((sumSq / n) - (mean * mean));
        Assert.InRange(mean, 0.45, 0.55);
        Assert.True(sd > 0.08, $"spread {sd}");
        Assert.True(max - min > 0.7f, $"range {min}..{max}");
        for (var i = -5; i <= 5; i++)
        {
            // Whole-number points from (-5, -15) to (5, 15), negative ones included.
            Assert.Equal(0.5f, Perlin.Noise(i, 3 * i), 6);
        }
    }

    [Fact]
    public void Nearby_points_give_nearby_values_across_cell_borders()
    {
        const float step = 0.001f;
        var worst = 0f;
        for (var x = -10f; x < 10f; x += 0.0371f)
        {
            for (var y = -3f; y < 3f; y += 0.29f)
            {
                var v = Perlin.Noise(x, y);
                worst = MathF.Max(worst, MathF.Abs(Perlin.Noise(x + step, y) - v));
                worst = MathF.Max(worst, MathF.Abs(Perlin.Noise(x, y + step) - v));
            }
        }
        // Also straddling integer borders exactly.
        for (var i = -10; i <= 10; i++)
        {
            // Half a step on either side, for example 1.9995 and 2.0005, so the pair lies in two
            // different cells.
            worst = MathF.Max(worst, MathF.Abs(Perlin.Noise(i - (step / 2), 0.37f) - Perlin.Noise(i + (step / 2), 0.37f)));
        }
        // The slope of the noise is bounded, so a step of 0.001 moves it well under 0.005.
        Assert.True(worst < 0.005f, $"largest jump {worst}");
    }
}
