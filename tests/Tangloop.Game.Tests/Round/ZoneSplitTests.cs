/*
 * Checks the geometry of cutting a zone mesh in two. StraightZone bakes a vertical strip,
 * CutNormal turns the entrance and exit of a cut into a plane normal, and Split sorts the strip's
 * triangles into a lower and an upper mesh, dividing those that the plane crosses. The tests
 * compare areas, sides of the plane, heights and texture coordinates, so they don't depend on how
 * crossed triangles are divided.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.Round;

public sealed class ZoneSplitTests
{
    /// <summary>
    /// The 12 points run from y = -0.6 to y = 0.5 in steps of 0.1, and the strip is about 0.459
    /// wide.
    /// </summary>
    private static Mesh StraightZone()
    {
        var pts = new Vector3[12];
        for (var i = 0; i < pts.Length; i++)
        {
            pts[i] = new Vector3(0f, (0.1f * (i - 1)) - 0.5f, 0f);
        }
        var mesh = new Mesh();
        LineGeometry.Build(pts, 0.15f * 3.061f, Color.White, Color.White, LineTextureMode.Stretch, mesh.vertices, mesh.uv, mesh.colors, mesh.triangles);
        return mesh;
    }

    private static float Area(Mesh m)
    {
        var a = 0f;
        for (var i = 0; i < m.triangles.Count; i += 3)
        {
            var p0 = m.vertices[m.triangles[i]];
            var p1 = m.vertices[m.triangles[i + 1]];
            var p2 = m.vertices[m.triangles[i + 2]];
            // The absolute value keeps triangles of opposite winding from cancelling each other in
            // the sum.
            a += MathF.Abs(Vector3.Cross(p1 - p0, p2 - p0).Z) * 0.5f;
        }
        return a;
    }

    [Fact]
    public void A_cut_without_length_puts_the_whole_zone_into_the_lower_piece()
    {
        var baked = StraightZone();
        var n = ZoneSegment.CutNormal(new Vector3(0.2f, 0.1f, 0f), new Vector3(0.2f, 0.1f, 0f));
        Assert.Equal(Vector3.Zero, n);
        var lower = new Mesh();
        var upper = new Mesh();
        // With a zero normal and offset 0 each vertex has distance 0 from the plane, and distance
        // 0 counts as lower.
        ZoneSegment.Split(baked, n, 0f, lower, upper);
        // Split writes separate corners for each triangle, so the vertex count equals the index
        // count of the baked mesh, where corners may be shared.
        Assert.Equal(baked.triangles.Count, lower.vertices.Count);
        Assert.Empty(upper.vertices);
        Assert.Equal(Area(baked), Area(lower), 1e-5f);
    }

    [Theory]
    [InlineData(0.02f, 0.1f)]
    [InlineData(-0.03f, -0.23f)]
    [InlineData(0f, 0.05f)]
    public void A_near_horizontal_cut_splits_the_zone_into_two_pieces_that_cover_it(float rise, float height)
    {
        var baked = StraightZone();
        // The cut passes through the given height at x = 0 and changes by rise over each 0.3 units
        // to the side.
        var entrance = new Vector3(-0.3f, height - rise, 0f);
        var exit = new Vector3(0.3f, height + rise, 0f);
        var n = ZoneSegment.CutNormal(entrance, exit);
        Assert.True(n.Y > 0.9f);
        // This offset makes Dot(n, p) + offset zero on the cut, negative below it and positive
        // above it.
        var offset = -Vector3.Dot(n, exit);
        var lower = new Mesh();
        var upper = new Mesh();
        ZoneSegment.Split(baked, n, offset, lower, upper);

        Assert.Equal(0, lower.vertices.Count % 3);
        Assert.Equal(0, upper.vertices.Count % 3);
        Assert.Equal(lower.vertices.Count, lower.uv.Count);
        Assert.Equal(lower.vertices.Count, lower.triangles.Count);
        // Corners are not shared, so the indices simply count up and the last one names the last
        // vertex.
        Assert.Equal(upper.vertices.Count - 1, upper.triangles[^1]);
        Assert.Equal(Area(baked), Area(lower) + Area(upper), 1e-4f);
        foreach (var v in lower.vertices)
        {
            Assert.True(Vector3.Dot(n, v) + offset <= 1e-4f);
        }
        foreach (var v in upper.vertices)
        {
            Assert.True(Vector3.Dot(n, v) + offset >= -1e-4f);
        }
        // The cut runs at the given height: the lower piece reaches up to it, not beyond.
        var top = float.MinValue;
        foreach (var v in lower.vertices)
        {
            top = MathF.Max(top, v.Y);
        }
        // A sloping cut is highest at the strip's edge, half a width from the middle. For rise
        // 0.02 and height 0.1 that adds 0.02 * 0.2296 / 0.3, so the top is about 0.115.
        Assert.Equal(height + (MathF.Abs(rise) * 0.15f * 3.061f * 0.5f / 0.3f), top, 0.005f);
    }

    [Fact]
    public void A_vertical_cut_has_a_sideways_normal_that_points_right_when_the_exit_is_above()
    {
        // Upward can't decide the sign of a sideways normal, so here the direction of the cut
        // does.
        Assert.Equal(new Vector3(1f, 0f, 0f), ZoneSegment.CutNormal(new Vector3(0f, -0.2f, 0f), new Vector3(0f, 0.2f, 0f)));
        Assert.Equal(new Vector3(-1f, 0f, 0f), ZoneSegment.CutNormal(new Vector3(0f, 0.2f, 0f), new Vector3(0f, -0.2f, 0f)));
        // A cut from right to left still gets an upward normal.
        Assert.True(ZoneSegment.CutNormal(new Vector3(0.3f, 0f, 0f), new Vector3(-0.3f, 0.05f, 0f)).Y > 0f);
    }

    [Fact]
    public void Texture_coordinates_of_cut_points_are_interpolated_along_their_edges()
    {
        var baked = StraightZone();
        var n = new Vector3(0f, 1f, 0f);
        var lower = new Mesh();
        var upper = new Mesh();
        // With an upward unit normal, offset -0.05 puts the cut at y = 0.05.
        ZoneSegment.Split(baked, n, -0.05f, lower, upper);
        // Stretch mode: u runs 0 → 1 over y −0.6 … 0.5, so the cut at y = 0.05 has u = 0.65 / 1.1.
        var found = false;
        for (var i = 0; i < upper.vertices.Count; i++)
        {
            if (MathF.Abs(upper.vertices[i].Y - 0.05f) < 1e-4f)
            {
                Assert.Equal(0.65f / 1.1f, upper.uv[i].X, 1e-4f);
                found = true;
            }
        }
        // Without this the test would pass if no vertex lay on the cut.
        Assert.True(found);
    }
}
