using System.Numerics;
using Tangloop.Engine.Mathematics;

namespace Tangloop.Engine.Rendering;

/// <summary>Draws a texture centred on its node, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture? sprite;
    public Color color = Color.White;

    /// <summary>Size in world units before the node's scale; zero means the texture's natural size (pixels / pixelsPerUnit).</summary>
    public Vector2 size;

    public Vector2 drawSize => size != Vector2.Zero || sprite == null ? size : new Vector2(sprite.width / sprite.pixelsPerUnit, sprite.height / sprite.pixelsPerUnit);
}
