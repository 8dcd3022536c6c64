/*
 * Turns a range of render items into pixel-space triangles, in list order, so later items land
 * over earlier ones. Draw fixes the camera mapping for the whole pass, then for each item sets the
 * scissor state and hands the component to the method for its kind. Those methods combine the
 * node's transform with the view, resolve textures through the cache and send vertices between the
 * geometry drawer's Begin and End. Text is first laid out into a shared line list and then drawn
 * from it. The scratch lists and view fields are overwritten as drawing proceeds, so one instance
 * can't run two passes at once.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;

namespace Tangloop.Engine.Raylib;

/// <summary>
/// Draws a <see cref="RenderList"/> into the current target: every item's geometry is built on the CPU in
/// its node's space, mapped to play-area pixels and sent as triangles. Nothing here allocates per frame.
/// </summary>
internal sealed class WorldDrawer
{
    private readonly GeometryDrawer drawer;
    private readonly TextureCache textures;
    private readonly RaylibFont font;
    private readonly RaylibFont? boldFont;
    /// <summary>
    /// Scratch geometry for the line being drawn; clearing a list keeps its capacity, so the
    /// buffers stop growing once they fit the largest line.
    /// </summary>
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Mathematics.Color> colors = new();
    private readonly List<int> triangles = new();
    /// <summary>
    /// Filled by a TextLayout call and read by DrawLines right after; the next text item reuses it.
    /// </summary>
    private readonly List<TextLine> lines = new();
    private Matrix3x2 view;
    private int viewWidth;
    private int viewHeight;
    /// <summary>
    /// Mirrors whether a Raylib scissor is open, with clip as its rectangle, so only SetClip may
    /// open or close one here.
    /// </summary>
    private bool clipping;
    private int originX;
    private int originY;
    private Rect clip;

    public WorldDrawer(GeometryDrawer drawer, TextureCache textures, RaylibFont font, RaylibFont? boldFont)
    {
        this.drawer = drawer;
        this.textures = textures;
        this.font = font;
        this.boldFont = boldFont;
    }

    /// <summary>The world-to-pixel mapping of the camera over a play area of the given size (y flipped: pixels grow downwards).</summary>
    public static Matrix3x2 ViewMatrix(Camera? camera, int width, int height)
    {
        var size = camera?.orthographicSize ?? 5f;
        var p = camera?.node.worldPosition ?? Vector3.Zero;
        var c = new Vector2(p.X, p.Y);
        // With size 5 and a 1600x900 area, s is 90 pixels per unit and halfWidth about 8.89. A
        // camera at the origin then maps world (0, 0) to (800, 450) and world y 5 to pixel row 0.
        // Math.Max keeps a zero height from dividing by zero.
        var halfWidth = size * width / Math.Max(1, height);
        var s = height / (2f * size);
        return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation((halfWidth - c.X) * s, (c.Y + size) * s);
    }

    public void Draw(World world, RenderList list, int width, int height) => Draw(world, list, 0, list.count, width, height, 0, 0);

    /// <summary>
    /// Draws items [<paramref name="from"/>, <paramref name="to"/>) of the list (a static layer, or what goes
    /// over one). Geometry is in play-area pixels; the play area's top-left lies at (<paramref name="originX"/>,
    /// <paramref name="originY"/>) of the target, which the caller's transform applies and scissoring adds.
    /// </summary>
    public void Draw(World world, RenderList list, int from, int to, int width, int height, int originX, int originY)
    {
        this.originX = originX;
        this.originY = originY;
        // Set before the loop because both clipping and the draw methods read it; a null main
        // camera falls back to size 5 at the origin.
        view = ViewMatrix(world.mainCamera, width, height);
        viewWidth = width;
        viewHeight = height;
        drawer.ResetFrame();
        var items = list.items;
        // The range may reach past the array; the second test stops at its end.
        for (var i = from; i < to && i < items.Length; i++)
        {
            var item = items[i];
            Clip(item);
            switch (item.kind)
            {
                case RenderItemKind.Sprite:
                    DrawSprite((SpriteRenderer)item.component);
                    break;
                case RenderItemKind.Line:
                    DrawLine((LineRenderer)item.component);
                    break;
                case RenderItemKind.Trail:
                    DrawTrail((TrailRenderer)item.component);
                    break;
                case RenderItemKind.Mesh:
                    DrawMesh((MeshRenderer)item.component);
                    break;
                case RenderItemKind.Text:
                    DrawWorldText((TextRenderer)item.component);
                    break;
                case RenderItemKind.UiImage:
                    DrawImage((UiImage)item.component);
                    break;
                case RenderItemKind.UiLabel:
                    DrawLabel((UiLabel)item.component);
                    break;
            }
        }
        // Closes a scissor left open by the last masked item, so it can't cut what is drawn after
        // this pass.
        SetClip(false, default);
        drawer.FinishFrame();
    }

    /// <summary>UI elements under a <see cref="RectMask"/> are scissored to the masks' common rectangle.</summary>
    private void Clip(RenderItem item)
    {
        // Items without a canvas are not clipped, even if their node sits under a mask.
        if (item.canvas != null && RectMask.TryGetClipRect(item.component.node, out var r))
        {
            SetClip(true, r);
        }
        else
        {
            SetClip(false, default);
        }
    }

    private void SetClip(bool on, Rect r)
    {
        // Neighbouring items under the same mask share one open scissor, which matters because
        // Raylib flushes its batch whenever scissoring begins or ends. While clipping is off and
        // stays off, the rectangle is irrelevant.
        if (on == clipping && (!on || r == clip))
        {
            return;
        }
        if (clipping)
        {
            Raylib_cs.Raylib.EndScissorMode();
        }
        clipping = on;
        clip = r;
        if (!on)
        {
            return;
        }
        // The view flips y, so the rectangle's min corner becomes the lower one on screen and the
        // corners must be sorted again. In a 1600x900 area with size 5 and the camera at the
        // origin, (-1, -1) to (1, 1) maps to (710, 540) and (890, 360), giving a 180x180 scissor
        // at (710, 360). Clamping leaves a mask wholly outside the area with zero width or height,
        // which hides its items.
        var a = Vector2.Transform(r.min, view);
        var b = Vector2.Transform(r.max, view);
        var x0 = Math.Clamp((int)MathF.Round(MathF.Min(a.X, b.X)), 0, viewWidth);
        var x1 = Math.Clamp((int)MathF.Round(MathF.Max(a.X, b.X)), 0, viewWidth);
        var y0 = Math.Clamp((int)MathF.Round(MathF.Min(a.Y, b.Y)), 0, viewHeight);
        var y1 = Math.Clamp((int)MathF.Round(MathF.Max(a.Y, b.Y)), 0, viewHeight);
        Raylib_cs.Raylib.BeginScissorMode(originX + x0, originY + y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// System.Numerics multiplies row vectors, so the left matrix applies first: node to world,
    /// then world to pixels.
    /// </summary>
    private Matrix3x2 ToPixels(Node node) => node.localToWorld * view;

    private void DrawSprite(SpriteRenderer s)
    {
        var size = s.drawSize;
        // Only an exact zero is skipped; a negative size goes on with its corners swapped.
        if (size.X == 0f || size.Y == 0f || s.color.a <= 0f)
        {
            return;
        }
        var m = ToPixels(s.node);
        var h = size * 0.5f;
        drawer.Begin(textures.Get(s.sprite), false);
        drawer.Quad(
            Vector2.Transform(new Vector2(-h.X, h.Y), m),
            Vector2.Transform(new Vector2(h.X, h.Y), m),
            Vector2.Transform(new Vector2(h.X, -h.Y), m),
            Vector2.Transform(new Vector2(-h.X, -h.Y), m),
            Vector2.Zero, Vector2.One, s.color);
        drawer.End();
    }

    private void DrawLine(LineRenderer l)
    {
        if (l.positionCount < 2)
        {
            return;
        }
        vertices.Clear();
        uvs.Clear();
        colors.Clear();
        triangles.Clear();
        // The geometry is built once, and each visible material then draws the same triangles as
        // its own pass, in array order.
        LineGeometry.Build(l.positions, l.widthMultiplier, l.startColor, l.endColor, l.textureMode, vertices, uvs, colors, triangles);
        // World-space positions must not go through the node's transform a second time.
        var m = l.useWorldSpace ? view : ToPixels(l.node);
        var mats = l.materials;
        for (var k = 0; k < mats.Length; k++)
        {
            var mat = mats[k];
            // An invisible layer (the shield's while it is off: one clear pixel) costs a whole pass of fill for nothing.
            if (mat == null || mat.color.a <= 0f || (mat.mainTexture is { width: 1, height: 1 } t && t.GetPixel(0, 0).a <= 0f))
            {
                continue;
            }
            EmitTriangles(m, textures.Get(mat.mainTexture), mat.additive, mat.color);
        }
    }

    private void EmitTriangles(Matrix3x2 m, uint texture, bool additive, Mathematics.Color tint)
    {
        drawer.Begin(texture, additive);
        for (var t = 0; t < triangles.Count; t++)
        {
            var i = triangles[t];
            var v = vertices[i];
            // Missing texture coordinates fall back to zero and missing colours to the plain tint,
            // so either list may be shorter than the vertices.
            var uv = i < uvs.Count ? uvs[i] : Vector2.Zero;
            var c = i < colors.Count ? colors[i] * tint : tint;
            // Engine v runs up from the texture's bottom row; Raylib's t runs down from the top row.
            drawer.Vertex(Vector2.Transform(new Vector2(v.X, v.Y), m), new Vector2(uv.X, 1f - uv.Y), c);
        }
        drawer.End();
    }

    /// <summary>
    /// Builds a ribbon from points already in world space, which is why it uses the view alone.
    /// Each point gives a left and a right edge vertex, and each pair of neighbouring points is
    /// joined by two triangles.
    /// </summary>
    private void DrawTrail(TrailRenderer trail)
    {
        var n = trail.pointCount;
        if (n < 2)
        {
            return;
        }
        var tint = trail.material.color;
        drawer.Begin(textures.Get(trail.material.mainTexture), trail.material.additive);
        Vector2 prevL = default, prevR = default;
        Mathematics.Color prevC = default;
        var prevU = 0f;
        for (var i = 0; i < n; i++)
        {
            var p = trail.GetPoint(i);
            // The direction runs from the previous point to the next, which smooths corners; the
            // ends use their single neighbour. For (0, 0), (1, 0), (1, 1) the middle direction is
            // the diagonal, so the ribbon's edge there splits the bend.
            var before = trail.GetPoint(Math.Max(0, i - 1));
            var after = trail.GetPoint(Math.Min(n - 1, i + 1));
            var dir = after - before;
            // Normalizing a zero vector would give NaN, so coinciding neighbours get a fixed
            // upward direction.
            dir = dir.LengthSquared() < 1e-12f ? Vector2.UnitY : Vector2.Normalize(dir);
            var normal = new Vector2(-dir.Y, dir.X);
            var age = trail.GetAge01(i);
            var half = Mathf.LerpUnclamped(trail.startWidth, trail.endWidth, age) * 0.5f;
            var c = Mathematics.Color.Lerp(trail.startColor, trail.endColor, age) * tint;
            var left = Vector2.Transform(p + (normal * half), view);
            var right = Vector2.Transform(p - (normal * half), view);
            // Runs from 0 at the first point to 1 at the last by index, not by distance; the check
            // for two points above keeps the divisor from being zero.
            var u = i / (float)(n - 1);
            // The first point only seeds the previous edge, so n points give n - 1 segments of six
            // vertices.
            if (i > 0)
            {
                drawer.Vertex(prevL, new Vector2(prevU, 0f), prevC);
                drawer.Vertex(prevR, new Vector2(prevU, 1f), prevC);
                drawer.Vertex(right, new Vector2(u, 1f), c);
                drawer.Vertex(prevL, new Vector2(prevU, 0f), prevC);
                drawer.Vertex(right, new Vector2(u, 1f), c);
                drawer.Vertex(left, new Vector2(u, 0f), c);
            }
            prevL = left;
            prevR = right;
            prevC = c;
            prevU = u;
        }
        drawer.End();
    }

    private void DrawMesh(MeshRenderer r)
    {
        var mesh = r.node.GetComponent<MeshFilter>()?.mesh;
        if (mesh == null || mesh.triangles.Count == 0)
        {
            return;
        }
        var tint = r.color;
        var additive = false;
        // Without a material the id stays 0, which is also what the cache returns for a null
        // texture.
        uint tex = 0;
        if (r.material != null)
        {
            tint *= r.material.color;
            additive = r.material.additive;
            tex = textures.Get(r.material.mainTexture);
        }
        // Tested after the material's colour is multiplied in, so either the renderer or the
        // material can hide the mesh.
        if (tint.a <= 0f)
        {
            return;
        }
        var m = ToPixels(r.node);
        var verts = mesh.vertices;
        var meshUv = mesh.uv;
        var meshColors = mesh.colors;
        var tris = mesh.triangles;
        drawer.Begin(tex, additive);
        // Leftover indices that don't complete a triangle are ignored: seven indices give two
        // triangles.
        for (var t = 0; t + 2 < tris.Count; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var i = tris[t + k];
                // The cast turns a negative index into a huge number, so one comparison catches
                // both ends of the range.
                if ((uint)i >= (uint)verts.Count)
                {
                    continue;
                }
                var v = verts[i];
                var uv = i < meshUv.Count ? meshUv[i] : Vector2.Zero;
                // Vertex colours apply only when there is exactly one per vertex; otherwise the
                // whole mesh takes the tint.
                var c = meshColors.Count == verts.Count ? meshColors[i] * tint : tint;
                drawer.Vertex(Vector2.Transform(new Vector2(v.X, v.Y), m), new Vector2(uv.X, 1f - uv.Y), c);
            }
        }
        drawer.End();
    }

    private void DrawWorldText(TextRenderer t)
    {
        if (string.IsNullOrEmpty(t.text) || t.color.a <= 0f || t.size <= 0f)
        {
            return;
        }
        TextLayout.World(t, font, lines);
        DrawLines(t.text, new Rect(0f, 0f, 0f, 0f), t.size, t.alignment, t.color, false, ToPixels(t.node));
    }

    private void DrawLabel(UiLabel label)
    {
        var rt = label.rectTransform;
        if (rt == null || string.IsNullOrEmpty(label.text) || label.color.a <= 0f || label.fontSize <= 0f)
        {
            return;
        }
        var r = rt.rect;
        // DrawLines makes the same choice of font, and the two must agree or the measured line
        // widths won't match the glyphs drawn.
        var f = label.bold && boldFont != null ? boldFont : font;
        // The size returned by the layout, not label.fontSize, is what the lines are drawn and
        // spaced with.
        var size = TextLayout.Label(label, r.width, r.height, f, lines);
        DrawLines(label.text, r, size, label.alignment, label.color, label.bold, ToPixels(label.node));
    }

    /// <summary>Draws the laid-out <see cref="lines"/> aligned inside a box (a zero box aligns around its origin).</summary>
    private void DrawLines(string text, Rect box, float size, TextAnchor alignment, Mathematics.Color color, bool bold, Matrix3x2 m)
    {
        var f = bold && boldFont != null ? boldFont : font;
        var fakeBold = bold && boldFont == null;
        var blockHeight = lines.Count * size;
        var (h, v) = Split(alignment);
        // Here y still grows upwards and top is the upper edge of the first line. Two lines of
        // size 20 in a box from y 0 to 100 start at 100, 70 or 40 for upper, middle and lower; the
        // second line lies 20 below.
        var top = v switch
        {
            0 => box.yMax,
            1 => box.center.Y + (blockHeight * 0.5f),
            _ => box.y + blockHeight,
        };
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // Each line is aligned by its own width: one 80 wide in a box from x 0 to 200 starts
            // at 0, 60 or 120.
            var x = h switch
            {
                0 => box.x,
                1 => box.center.X - (line.width * 0.5f),
                _ => box.xMax - line.width,
            };
            // Lines store offsets, so text must be the same string that was laid out; a span
            // avoids allocating a substring.
            var span = text.AsSpan(line.start, line.length);
            DrawSpan(f, span, line.ellipsis, x, top - (i * size), size, color, m, fakeBold);
        }
    }

    private void DrawSpan(RaylibFont f, ReadOnlySpan<char> span, bool ellipsis, float x, float top, float size, Mathematics.Color color, Matrix3x2 m, bool fakeBold)
    {
        f.DrawLine(drawer, span, x, top, size, color, m);
        if (ellipsis)
        {
            f.DrawLine(drawer, TextLayout.ELLIPSIS, x + f.MeasureWidth(span, size), top, size, color, m);
        }
        if (fakeBold)
        {
            // Imitates bold by drawing the text again slightly to the right, 0.7 units at size 20.
            // Passing false ends the recursion after that one copy.
            DrawSpan(f, span, ellipsis, x + (size * 0.035f), top, size, color, m, false);
        }
    }

    /// <summary>
    /// Gives the column (0 left, 1 centre, 2 right) and the row (0 upper, 1 middle, 2 lower);
    /// values not listed count as lower right.
    /// </summary>
    private static (int h, int v) Split(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0, 0),
        TextAnchor.UpperCenter => (1, 0),
        TextAnchor.UpperRight => (2, 0),
        TextAnchor.MiddleLeft => (0, 1),
        TextAnchor.MiddleCenter => (1, 1),
        TextAnchor.MiddleRight => (2, 1),
        TextAnchor.LowerLeft => (0, 2),
        TextAnchor.LowerCenter => (1, 2),
        _ => (2, 2),
    };

    private void DrawImage(UiImage img)
    {
        var rt = img.rectTransform;
        if (rt == null || img.color.a <= 0f || img.fillAmount <= 0f)
        {
            return;
        }
        var r = rt.rect;
        var tex = img.sprite;
        if (img.preserveAspect && tex != null && r.width > 0f && r.height > 0f)
        {
            // Fits the largest rectangle of the texture's shape and centres it: a 200x100 texture
            // in a 100x100 box has aspect 2, so it becomes 100x50 with 25 free above and below.
            var aspect = tex.width / (float)tex.height;
            var w = Math.Min(r.width, r.height * aspect);
            var hh = w / aspect;
            r = new Rect(r.center.X - (w * 0.5f), r.center.Y - (hh * 0.5f), w, hh);
        }
        // Three cells need four edges on each axis; the unsliced case uses just the first two
        // entries.
        Span<float> xs = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        int cells;
        var b = img.sliceBorder;
        // Slicing divides by the texture's size, so an image without a sprite takes the
        // single-cell path.
        if (tex != null && b != Vector4.Zero)
        {
            var l = b.X * img.sliceScale;
            var bottom = b.Y * img.sliceScale;
            var right = b.Z * img.sliceScale;
            var top = b.W * img.sliceScale;
            // Corners shrink together when the rectangle is smaller than the two borders.
            if (l + right > r.width && l + right > 0f)
            {
                // Borders of 30 and 30 in a width of 40 give k of 2/3 and shrink to 20 each, so
                // the middle column has no width left and is skipped below.
                var k = r.width / (l + right);
                l *= k;
                right *= k;
            }
            if (bottom + top > r.height && bottom + top > 0f)
            {
                var k = r.height / (bottom + top);
                bottom *= k;
                top *= k;
            }
            xs[0] = r.x; xs[1] = r.x + l; xs[2] = r.xMax - right; xs[3] = r.xMax;
            // Texture coordinates use the unscaled border in texture pixels, while the positions
            // above use the scaled one; this lets corners change size without sampling a different
            // part.
            us[0] = 0f; us[1] = b.X / tex.width; us[2] = 1f - (b.Z / tex.width); us[3] = 1f;
            ys[0] = r.y; ys[1] = r.y + bottom; ys[2] = r.yMax - top; ys[3] = r.yMax;
            vs[0] = 0f; vs[1] = b.Y / tex.height; vs[2] = 1f - (b.W / tex.height); vs[3] = 1f;
            cells = 3;
        }
        else
        {
            xs[0] = r.x; xs[1] = r.xMax;
            us[0] = 0f; us[1] = 1f;
            ys[0] = r.y; ys[1] = r.yMax;
            vs[0] = 0f; vs[1] = 1f;
            cells = 1;
        }
        // Filling cuts the finished layout from the left instead of squeezing it, so slice borders
        // keep their size.
        var fillX = r.x + (r.width * Mathf.Clamp01(img.fillAmount));
        var m = ToPixels(img.node);
        drawer.Begin(textures.Get(tex), false);
        for (var i = 0; i < cells; i++)
        {
            var x0 = xs[i];
            var x1 = xs[i + 1];
            var u0 = us[i];
            var u1 = us[i + 1];
            if (x0 >= fillX || x1 <= x0)
            {
                continue;
            }
            if (x1 > fillX)
            {
                // The texture is cut in the same proportion as the cell: for a cell from 0 to 100
                // filled to 25, u1 moves a quarter of the way from u0, so the image isn't
                // squashed.
                u1 = u0 + ((u1 - u0) * ((fillX - x0) / (x1 - x0)));
                x1 = fillX;
            }
            for (var j = 0; j < cells; j++)
            {
                var y0 = ys[j];
                var y1 = ys[j + 1];
                if (y1 <= y0)
                {
                    continue;
                }
                // Corners go from top left clockwise. Cell v grows upwards but texture rows run
                // downwards, so the top edge takes 1 - vs[j + 1].
                drawer.Quad(
                    Vector2.Transform(new Vector2(x0, y1), m),
                    Vector2.Transform(new Vector2(x1, y1), m),
                    Vector2.Transform(new Vector2(x1, y0), m),
                    Vector2.Transform(new Vector2(x0, y0), m),
                    new Vector2(u0, 1f - vs[j + 1]), new Vector2(u1, 1f - vs[j]), img.color);
            }
        }
        drawer.End();
    }
}
