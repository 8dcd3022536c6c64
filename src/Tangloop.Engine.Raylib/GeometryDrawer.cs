using System.Numerics;
using Raylib_cs;
using EColor = Tangloop.Engine.Mathematics.Color;

namespace Tangloop.Engine.Raylib;

/// <summary>
/// Emits textured, coloured triangles through Rlgl in play-area pixels. Blending keeps the target's alpha
/// at one (colour blends with real alpha, alpha accumulates towards opaque), so the play area and its
/// screenshots stay opaque under translucent drawing.
/// </summary>
internal sealed class GeometryDrawer
{
    private const int GL_ZERO = 0;
    private const int GL_ONE = 1;
    private const int GL_SRC_ALPHA = 0x0302;
    private const int GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    private const int GL_FUNC_ADD = 0x8006;

    private int blend = -1;
    private bool open;

    /// <summary>Draw calls opened this frame (a texture or blend change each).</summary>
    public int batches { get; private set; }

    public void ResetFrame()
    {
        blend = -1;
        batches = 0;
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Opens a run of triangles on a texture (0 = Raylib's white texture).</summary>
    public void Begin(uint texture, bool additive)
    {
        var wanted = additive ? 1 : 0;
        if (wanted != blend)
        {
            Rlgl.DrawRenderBatchActive();
            if (additive)
            {
                Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE, GL_ZERO, GL_ONE, GL_FUNC_ADD, GL_FUNC_ADD);
            }
            else
            {
                Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
            }
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            blend = wanted;
        }
        // Rlgl opens a new draw call on a texture change without setting its mode, and resets the texture
        // when the mode changes: set the texture, the mode, then the texture again, so either change leaves
        // a triangle draw call with this texture.
        var id = texture == 0 ? Rlgl.GetTextureIdDefault() : texture;
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        open = true;
        batches++;
    }

    public void End()
    {
        if (!open)
        {
            return;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        open = false;
    }

    /// <summary>Restores Raylib's own blending for the final blit.</summary>
    public void FinishFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        blend = -1;
    }

    /// <summary>One vertex: pixel position, Raylib texture coordinates (t = 0 at the image's top row), colour.</summary>
    public void Vertex(Vector2 p, Vector2 uv, EColor c)
    {
        Rlgl.Color4ub(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A quad given clockwise from its top-left on screen, with the texture rectangle between two corners.</summary>
    public void Quad(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uvTopLeft, Vector2 uvBottomRight, EColor c)
    {
        var uvTr = new Vector2(uvBottomRight.X, uvTopLeft.Y);
        var uvBl = new Vector2(uvTopLeft.X, uvBottomRight.Y);
        Vertex(tl, uvTopLeft, c);
        Vertex(bl, uvBl, c);
        Vertex(br, uvBottomRight, c);
        Vertex(tl, uvTopLeft, c);
        Vertex(br, uvBottomRight, c);
        Vertex(tr, uvTr, c);
    }

    /// <summary>A colour channel from 0..1 to 0..255, rounded and clamped.</summary>
    internal static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);
}
