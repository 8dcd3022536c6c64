using System.Numerics;
using Tangloop.Engine.Mathematics;

namespace Tangloop.Engine.Rendering;

/// <summary>
/// A textured ribbon through a list of points. With <see cref="useWorldSpace"/> off (the default) the points
/// are in the node's own coordinates and move with it. Each material draws the same ribbon, in order, so
/// later materials lie on top of earlier ones.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = Array.Empty<Vector3>();

    public float widthMultiplier = 1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public Material[] materials = { new() };
    public bool useWorldSpace;
    public LineTextureMode textureMode = LineTextureMode.Stretch;

    /// <summary>Bumped when points or width change, so a backend can keep its built ribbon.</summary>
    public int version { get; private set; }

    public int positionCount
    {
        get => points.Length;
        set
        {
            if (value != points.Length)
            {
                Array.Resize(ref points, value);
                version++;
            }
        }
    }

    public Material material
    {
        get => materials[0];
        set => materials[0] = value;
    }

    public Vector3 GetPosition(int index) => points[index];

    public void SetPosition(int index, Vector3 p)
    {
        points[index] = p;
        version++;
    }

    public void SetPositions(ReadOnlySpan<Vector3> newPoints)
    {
        if (points.Length != newPoints.Length)
        {
            points = new Vector3[newPoints.Length];
        }
        newPoints.CopyTo(points);
        version++;
    }

    public ReadOnlySpan<Vector3> positions => points;

    /// <summary>
    /// Writes the ribbon as drawn into <paramref name="mesh"/>, in the renderer's own coordinates (the node's
    /// transform not applied): two vertices per point, left side first, and two triangles per span.
    /// </summary>
    public void BakeMesh(Mesh mesh)
    {
        mesh.Clear();
        LineGeometry.Build(points, widthMultiplier, startColor, endColor, textureMode, mesh.vertices, mesh.uv, mesh.colors, mesh.triangles);
        mesh.MarkChanged();
    }
}
