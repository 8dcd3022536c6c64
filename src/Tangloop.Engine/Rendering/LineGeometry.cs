using System.Numerics;
using Tangloop.Engine.Mathematics;

namespace Tangloop.Engine.Rendering;

/// <summary>
/// Builds the triangle strip of a line: for point i, vertex 2i lies at the point plus half the width along
/// the left normal and vertex 2i + 1 at the point minus it. u runs along the length (0 → 1 when stretched),
/// v is 1 on the left side and 0 on the right. Span i is the triangles (2i, 2i+1, 2i+2) and (2i+1, 2i+3, 2i+2).
/// The same routine feeds drawing and baking, so a baked mesh is exactly what is on screen.
/// </summary>
public static class LineGeometry
{
    public static void Build(
        ReadOnlySpan<Vector3> points,
        float width,
        Color startColor,
        Color endColor,
        LineTextureMode mode,
        List<Vector3> vertices,
        List<Vector2> uvs,
        List<Color> colors,
        List<int> triangles)
    {
        var n = points.Length;
        if (n < 2)
        {
            return;
        }
        var total = 0f;
        for (var i = 1; i < n; i++)
        {
            total += Vector2.Distance(Flat(points[i - 1]), Flat(points[i]));
        }
        var half = width * 0.5f;
        var along = 0f;
        for (var i = 0; i < n; i++)
        {
            if (i > 0)
            {
                along += Vector2.Distance(Flat(points[i - 1]), Flat(points[i]));
            }
            var normal = Normal(points, i);
            var p = points[i];
            var offset = new Vector3(normal * half, 0f);
            vertices.Add(p + offset);
            vertices.Add(p - offset);
            var t = total > 0f ? along / total : i / (float)(n - 1);
            var u = mode == LineTextureMode.Stretch ? t : (width > 0f ? along / width : 0f);
            uvs.Add(new Vector2(u, 1f));
            uvs.Add(new Vector2(u, 0f));
            var c = Color.Lerp(startColor, endColor, t);
            colors.Add(c);
            colors.Add(c);
        }
        for (var i = 0; i < n - 1; i++)
        {
            var a = 2 * i;
            triangles.Add(a);
            triangles.Add(a + 1);
            triangles.Add(a + 2);
            triangles.Add(a + 1);
            triangles.Add(a + 3);
            triangles.Add(a + 2);
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Left normal at a point: the mean direction of its two spans, so joints neither gap nor overlap much.</summary>
    private static Vector2 Normal(ReadOnlySpan<Vector3> points, int i)
    {
        var n = points.Length;
        var prev = Flat(points[Math.Max(0, i - 1)]);
        var next = Flat(points[Math.Min(n - 1, i + 1)]);
        var dir = next - prev;
        if (dir.LengthSquared() < 1e-12f)
        {
            dir = new Vector2(0f, 1f);
        }
        dir = Vector2.Normalize(dir);
        return new Vector2(-dir.Y, dir.X);
    }
}
