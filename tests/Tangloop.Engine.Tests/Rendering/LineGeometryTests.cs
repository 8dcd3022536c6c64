/*
 * Checks the strip of triangles made from a line's points: where the vertices lie, how they are
 * joined, and which texture coordinates and colours they get. Some tests go through a LineRenderer
 * baking into a Mesh, others call LineGeometry.Build with lists of their own. The expected numbers
 * follow from half the width being laid off to each side of the line's direction at a point.
 */
using System.Numerics;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;

namespace Tangloop.Engine.Tests.Rendering;

public sealed class LineGeometryTests
{
    /// <summary>
    /// Leaves room for float rounding in values such as 1/3 and 1/√2, which have no exact form.
    /// </summary>
    private const float EPS = 1e-5f;

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < EPS, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < EPS, $"expected {expected}, got {actual}");

    [Fact]
    public void BakeLaysOutTwoVerticesPerPointLeftFirstWithTwoTrianglesPerSpan()
    {
        using var h = new HeadlessHarness();
        var node = h.world.CreateNode("line");
        // The node's own transform must not enter the bake: the mesh is in the renderer's coordinates.
        node.localPosition = new Vector3(10f, -4f, 0f);
        node.localRotation = 30f;
        node.localScale = new Vector3(2f, 2f, 1f);
        var line = node.AddComponent<LineRenderer>();
        // Half of this width, 0.25, goes to each side of the line.
        line.widthMultiplier = 0.5f;
        line.startColor = Color.Red;
        line.endColor = Color.Blue;
        line.SetPositions(new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(0f, 3f, 0f) });
        var mesh = new Mesh();
        var before = mesh.version;

        line.BakeMesh(mesh);

        Assert.NotEqual(before, mesh.version);
        Assert.Equal(6, mesh.vertices.Count);
        // Heading up (+y), the left normal is −x.
        Near(new Vector3(-0.25f, 0f, 0f), mesh.vertices[0]);
        Near(new Vector3(0.25f, 0f, 0f), mesh.vertices[1]);
        Near(new Vector3(-0.25f, 1f, 0f), mesh.vertices[2]);
        // Point i owns vertices 2i on the left and 2i + 1 on the right, so index 5 is the right
        // side of the third point.
        Near(new Vector3(0.25f, 3f, 0f), mesh.vertices[5]);
        // Span i gives the triangles (2i, 2i+1, 2i+2) and (2i+1, 2i+3, 2i+2). Both wind the same
        // way, counter-clockwise for this upward line.
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2, 2, 3, 4, 3, 5, 4 }, mesh.triangles);
        // Stretched u follows the length (1 of 3 units at the middle point), v is 1 on the left, 0 on the right.
        Near(new Vector2(0f, 1f), mesh.uv[0]);
        Near(new Vector2(0f, 0f), mesh.uv[1]);
        Near(new Vector2(1f / 3f, 1f), mesh.uv[2]);
        Near(new Vector2(1f / 3f, 0f), mesh.uv[3]);
        Near(new Vector2(1f, 1f), mesh.uv[4]);
        Assert.Equal(Color.Red, mesh.colors[0]);
        // Vertex 3 belongs to the middle point. Its colour is blended by length, 1 of 3 units, and
        // not by its place in the list, which would give a half.
        Assert.Equal(Color.Lerp(Color.Red, Color.Blue, 1f / 3f), mesh.colors[3]);
        Assert.Equal(Color.Blue, mesh.colors[5]);
    }

    [Fact]
    public void TiledTextureRepeatsOncePerWidthOfLength()
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var tris = new List<int>();
        var pts = new[] { new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(3f, 0f, 0f) };

        LineGeometry.Build(pts, 0.5f, Color.White, Color.White, LineTextureMode.Tile, vertices, uvs, colors, tris);

        // Length divided by width: 2 / 0.5 = 4 and 3 / 0.5 = 6, each twice because both sides of a
        // point share u. Rounding allows a plain array comparison.
        Assert.Equal(new[] { 0f, 0f, 4f, 4f, 6f, 6f }, uvs.ConvertAll(u => MathF.Round(u.X, 4)));
        // Heading along +x, the left side is +y.
        Near(new Vector3(2f, 0.25f, 0f), vertices[2]);
        Near(new Vector3(2f, -0.25f, 0f), vertices[3]);
    }

    [Fact]
    public void AJointUsesTheMeanDirectionOfItsTwoSpans()
    {
        var vertices = new List<Vector3>();
        // The spans head along +x and then +y, so their mean direction at the corner (1, 0) is (1,
        // 1)/√2.
        var pts = new[] { new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 0f) };

        LineGeometry.Build(pts, 2f, Color.White, Color.White, LineTextureMode.Stretch, vertices, new List<Vector2>(), new List<Color>(), new List<int>());

        // The corner's normal bisects the turn: (−1, 1)/√2 on the left.
        var d = 1f / MathF.Sqrt(2f);
        // Half the width is 1, so the left vertex is about (0.293, 0.707). The offset stays at
        // half the width and is not lengthened for the corner.
        Near(new Vector3(1f - d, d, 0f), vertices[2]);
        Near(new Vector3(1f + d, -d, 0f), vertices[3]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void FewerThanTwoPointsBakeNothing(int count)
    {
        using var h = new HeadlessHarness();
        var line = h.world.CreateNode("line").AddComponent<LineRenderer>();
        line.positionCount = count;
        var mesh = new Mesh();
        // A leftover vertex, so the empty result proves that baking clears the mesh even when
        // there is nothing to draw.
        mesh.vertices.Add(Vector3.One);

        line.BakeMesh(mesh);

        Assert.Empty(mesh.vertices);
        Assert.Empty(mesh.triangles);
    }
}
