/*
 * Holds geometry as four growable lists that callers may fill directly, plus a version counter
 * that RenderSignature mixes into its digest to notice changed geometry.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;

namespace Tangloop.Engine.Rendering;

/// <summary>Triangles in their node's own coordinates with texture coordinates (v = 0 at the texture's bottom row).</summary>
public sealed class Mesh
{
    public List<Vector3> vertices { get; } = new();
    public List<Vector2> uv { get; } = new();
    public List<Color> colors { get; } = new();
    public List<int> triangles { get; } = new();
    public int version { get; private set; }

    public void Clear()
    {
        vertices.Clear();
        uv.Clear();
        colors.Clear();
        triangles.Clear();
        version++;
    }

    public void SetVertices(IEnumerable<Vector3> v)
    {
        vertices.Clear();
        vertices.AddRange(v);
        version++;
    }

    public void SetUVs(IEnumerable<Vector2> v)
    {
        uv.Clear();
        uv.AddRange(v);
        version++;
    }

    public void SetTriangles(IEnumerable<int> t)
    {
        triangles.Clear();
        triangles.AddRange(t);
        version++;
    }

    /// <summary>
    /// Call this after editing the lists directly, as LineRenderer.BakeMesh does; adding to a list
    /// leaves version as it was.
    /// </summary>
    public void MarkChanged() => version++;
}
