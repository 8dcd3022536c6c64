using Tangloop.Engine.Mathematics;

namespace Tangloop.Engine.Rendering;

/// <summary>Draws the mesh of the node's <see cref="MeshFilter"/> with a material.</summary>
public sealed class MeshRenderer : Renderer
{
    public Material? material;
    public Color color = Color.White;
}
