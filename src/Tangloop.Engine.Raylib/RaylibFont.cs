using System.Numerics;
using System.Text;
using Raylib_cs;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Rendering.Fonts;
using Tangloop.Engine.UI;
using EColor = Tangloop.Engine.Mathematics.Color;
using RL = Raylib_cs.Raylib;

namespace Tangloop.Engine.Raylib;

/// <summary>
/// A TrueType font (DejaVu Sans found through fontconfig) whose glyphs are rasterised the first time a text
/// needs them into one growing atlas texture. A character the font lacks comes from the first installed
/// font fontconfig offers that has it (a CJK font for Chinese, Japanese and Korean names), scaled to the
/// same em and sitting on the same baseline; where no installed font has it, a hollow box is drawn. Every
/// glyph, whatever its source, lives in the one atlas, so a line stays one draw call, and a frame whose
/// glyphs are all loaded allocates nothing. Without any font file it falls back to Raylib's built-in font.
/// It measures and draws with one set of metrics, so what UI code measures is what appears.
/// </summary>
public sealed unsafe class RaylibFont : ITextMeasurer, IDisposable
{
    /// <summary>Rasterised line height in pixels; text is drawn scaled from it (mipmapped, so small text stays smooth).</summary>
    public const int BASE_SIZE = 64;

    private const int ATLAS_WIDTH = 2048;
    private const int ATLAS_HEIGHT = 1024;
    private const int ATLAS_MAX_HEIGHT = 8192;
    private const int DIRECT = 0x3100;

    /// <summary>Faces fontconfig offers for characters the main font lacks; shared by every font of the process.</summary>
    private static FallbackChain? chain;

    private readonly Glyph[] direct = new Glyph[DIRECT];
    private readonly Dictionary<int, Glyph> others = new();
    private readonly Face? primary;
    private readonly GlyphAtlas? atlas;
    private readonly ILog? log;
    private readonly float spacing;
    private readonly float pixelsPerEm;
    private readonly float baseline;
    private readonly Font builtIn;
    private Texture2D texture;
    private int uploadedGeneration = -1;
    private byte[]? preparedChain;
    private readonly int preparedLevels;
    private readonly int preparedRevision = -1;
    private readonly Glyph box;
    private bool reportedMissing;
    private bool reportedFull;

    private RaylibFont(Face primary, ILog? log)
    {
        this.primary = primary;
        this.log = log;
        source = primary.file.path;
        atlas = new GlyphAtlas(ATLAS_WIDTH, ATLAS_HEIGHT, ATLAS_MAX_HEIGHT);
        pixelsPerEm = BASE_SIZE / primary.file.lineHeightInEms;
        baseline = BASE_SIZE * primary.file.ascender / (float)(primary.file.ascender - primary.file.descender);
        primary.Prepare(pixelsPerEm, baseline);
        box = MakeBox();
        Preload(Codepoints());
        // The first upload sends the preloaded glyphs with their mipmaps made here, on the loading thread.
        preparedChain = atlas.WithMipmaps(out preparedLevels);
        preparedRevision = atlas.revision;
    }

    private RaylibFont(Font builtIn)
    {
        this.builtIn = builtIn;
        source = "built-in";
        // Raylib's built-in font has no advances; it spaces glyphs by a tenth of the size.
        spacing = 0.1f;
        for (var i = 0; i < builtIn.GlyphCount; i++)
        {
            var info = builtIn.Glyphs[i];
            var rec = builtIn.Recs[i];
            var g = new Glyph(rec.X, rec.Y, rec.Width, rec.Height, info.OffsetX, info.OffsetY, info.AdvanceX != 0 ? info.AdvanceX : rec.Width, info.Value != ' ' && rec.Width > 0);
            Store(info.Value, g);
        }
        box = Lookup('?', out var q) ? q : default;
    }

    /// <summary>Where the glyphs come from: the main font file's path, or "built-in".</summary>
    public string source { get; }

    public bool isBuiltIn => primary == null;

    /// <summary>Glyphs rasterised so far (every code point asked for once, found or drawn as a box).</summary>
    public int loadedGlyphs { get; private set; }

    /// <summary>The code points loaded up front: printable ASCII, Latin-1, € and typographic punctuation.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }
        list.AddRange(new[] { 0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2212, 0x2190, 0x2192, 0x2605 });
        return list.Distinct().ToArray();
    }

    /// <summary>Raylib's own font (needs the window).</summary>
    public static RaylibFont BuiltIn() => new(RL.GetFontDefault());

    /// <summary>
    /// Loads the fontconfig match for a family (e.g. "DejaVu Sans", "DejaVu Sans:bold"), or null (the reason logged) when there is none. Only CPU work:
    /// it may run on another thread, even before the window exists; the atlas reaches the GPU when first drawn.
    /// </summary>
    public static RaylibFont? LoadFile(string pattern, ILog? log)
    {
        var match = Fontconfig.Match(pattern);
        if (match == null)
        {
            log?.Error($"Could not find font '{pattern}' because fontconfig has no match; using the built-in font");
            return null;
        }
        var file = FontFile.Open(match.Value.path, match.Value.index, out var problem);
        if (file == null)
        {
            log?.Error($"Could not load font '{match.Value.path}' because {problem}; using the built-in font");
            return null;
        }
        log?.Info($"Font '{pattern}' loaded from {file.path}");
        return new RaylibFont(new Face(file), log);
    }

    /// <summary>Asks fontconfig for the file of a font pattern; null when fc-match is missing or finds nothing usable.</summary>
    public static string? FindFontFile(string pattern) => Fontconfig.Match(pattern)?.path;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var scale = fontSize / BASE_SIZE;
        var w = 0f;
        var i = 0;
        while (i < text.Length)
        {
            w += Advance(GlyphAt(text, ref i), scale, fontSize);
        }
        return w;
    }

    /// <summary>
    /// Emits one line's glyph quads. The line's top-left is (x, top) in a y-up local space that
    /// <paramref name="toPixels"/> maps into the play area.
    /// </summary>
    internal void DrawLine(GeometryDrawer drawer, ReadOnlySpan<char> text, float x, float top, float size, EColor color, Matrix3x2 toPixels)
    {
        if (text.IsEmpty)
        {
            return;
        }
        // Every glyph of the line is in the atlas, and the atlas on the GPU, before its first quad.
        for (var k = 0; k < text.Length;)
        {
            GlyphAt(text, ref k);
        }
        var textureId = Upload();
        var scale = size / BASE_SIZE;
        var pad = primary != null ? GlyphAtlas.PADDING : builtIn.GlyphPadding;
        var tw = primary != null ? (float)atlas!.width : builtIn.Texture.Width;
        var th = primary != null ? (float)atlas!.height : builtIn.Texture.Height;
        drawer.Begin(textureId, false);
        var i = 0;
        while (i < text.Length)
        {
            var g = GlyphAt(text, ref i);
            if (g.visible)
            {
                var left = x + ((g.offsetX - pad) * scale);
                var qt = top - ((g.offsetY - pad) * scale);
                var qw = (g.w + (2 * pad)) * scale;
                var qh = (g.h + (2 * pad)) * scale;
                drawer.Quad(
                    Vector2.Transform(new Vector2(left, qt), toPixels),
                    Vector2.Transform(new Vector2(left + qw, qt), toPixels),
                    Vector2.Transform(new Vector2(left + qw, qt - qh), toPixels),
                    Vector2.Transform(new Vector2(left, qt - qh), toPixels),
                    new Vector2((g.x - pad) / tw, (g.y - pad) / th),
                    new Vector2((g.x + g.w + pad) / tw, (g.y + g.h + pad) / th),
                    color);
            }
            x += Advance(g, scale, size);
        }
        drawer.End();
    }

    public void Dispose()
    {
        if (texture.Id != 0)
        {
            RL.UnloadTexture(texture);
            texture = default;
        }
    }

    private float Advance(in Glyph g, float scale, float size) => (g.advance * scale) + (spacing * size);

    private Glyph GlyphAt(ReadOnlySpan<char> text, ref int i)
    {
        if (Rune.DecodeFromUtf16(text[i..], out var rune, out var used) != System.Buffers.OperationStatus.Done)
        {
            // A lone surrogate is no character at all.
            i++;
            return box;
        }
        i += used;
        var cp = rune.Value;
        if (Lookup(cp, out var g))
        {
            return g;
        }
        return primary != null ? Rasterise(cp) : box;
    }

    private bool Lookup(int cp, out Glyph g)
    {
        if (cp < DIRECT)
        {
            g = direct[cp];
            return g.known;
        }
        return others.TryGetValue(cp, out g);
    }

    private void Store(int cp, Glyph g)
    {
        if (cp >= 0 && cp < DIRECT)
        {
            direct[cp] = g;
        }
        else
        {
            others[cp] = g;
        }
    }

    private void Preload(int[] codepoints)
    {
        var present = codepoints.Where(primary!.file.HasGlyph).ToArray();
        var glyphs = primary.Rasterise(present);
        for (var k = 0; k < present.Length; k++)
        {
            Store(present[k], Place(primary, &glyphs[k]));
        }
        primary.Release(glyphs, present.Length);
    }

    /// <summary>Loads one glyph the first time it is asked for: from the main font, else the first fallback that has it, else the box.</summary>
    private Glyph Rasterise(int cp)
    {
        var face = primary!.file.HasGlyph(cp) ? primary : (chain ??= new FallbackChain(primary.file)).Find(cp, log);
        Glyph g;
        if (face == null)
        {
            if (!reportedMissing)
            {
                reportedMissing = true;
                log?.Info($"Could not find a glyph for U+{cp:X4} in any installed font, so it shows as a box (later misses are not logged)");
            }
            g = box;
        }
        else
        {
            face.Prepare(pixelsPerEm, baseline);
            var one = stackalloc int[1];
            one[0] = cp;
            var glyphs = face.Rasterise(new ReadOnlySpan<int>(one, 1));
            g = Place(face, &glyphs[0]);
            face.Release(glyphs, 1);
        }
        Store(cp, g);
        return g;
    }

    /// <summary>Copies a rasterised glyph into the atlas and returns its entry in main-font pixels.</summary>
    private Glyph Place(Face face, GlyphInfo* info)
    {
        loadedGlyphs++;
        var img = info->Image;
        var visible = img.Data != null && img.Width > 0 && img.Height > 0 && info->Value != ' ';
        var x = 0;
        var y = 0;
        if (visible && !atlas!.TryAdd(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height), img.Width, img.Height, out x, out y))
        {
            if (!reportedFull)
            {
                reportedFull = true;
                log?.Error($"Could not add glyph U+{info->Value:X4} because the glyph atlas is full; it shows as a box");
            }
            return box;
        }
        return new Glyph(x, y, img.Width, img.Height, info->OffsetX, info->OffsetY + face.baselineShift, info->AdvanceX, visible);
    }

    /// <summary>The replacement box: a hollow rectangle from the baseline to about cap height.</summary>
    private Glyph MakeBox()
    {
        var w = (int)MathF.Round(pixelsPerEm * 0.5f);
        var h = (int)MathF.Round(pixelsPerEm * 0.72f);
        var stroke = Math.Max(2, (int)MathF.Round(pixelsPerEm * 0.06f));
        var coverage = new byte[w * h];
        for (var row = 0; row < h; row++)
        {
            for (var col = 0; col < w; col++)
            {
                var edge = row < stroke || row >= h - stroke || col < stroke || col >= w - stroke;
                coverage[(row * w) + col] = edge ? (byte)255 : (byte)0;
            }
        }
        atlas!.TryAdd(coverage, w, h, out var x, out var y);
        var side = pixelsPerEm * 0.08f;
        return new Glyph(x, y, w, h, side, baseline - h, w + (2 * side), true);
    }

    /// <summary>Brings the GPU copy of the atlas up to date; returns the texture to draw with.</summary>
    private uint Upload()
    {
        if (primary == null)
        {
            return builtIn.Texture.Id;
        }
        var a = atlas!;
        if (uploadedGeneration != a.generation || texture.Id == 0)
        {
            if (texture.Id != 0)
            {
                // Quads already batched this frame still point at the old texture: draw them first.
                Rlgl.DrawRenderBatchActive();
                RL.UnloadTexture(texture);
            }
            var chain = preparedRevision == a.revision ? preparedChain : null;
            preparedChain = null;
            fixed (byte* data = chain ?? a.pixels)
            {
                texture = new Texture2D
                {
                    Id = Rlgl.LoadTexture(data, a.width, a.height, PixelFormat.UncompressedGrayAlpha, chain != null ? preparedLevels : 1),
                    Width = a.width,
                    Height = a.height,
                    Mipmaps = chain != null ? preparedLevels : 1,
                    Format = PixelFormat.UncompressedGrayAlpha,
                };
            }
            uploadedGeneration = a.generation;
            a.MarkUploaded();
            if (chain != null)
            {
                RL.SetTextureFilter(texture, TextureFilter.Trilinear);
            }
            else
            {
                Mipmaps();
            }
            return texture.Id;
        }
        if (a.dirty)
        {
            var (top, bottom) = a.dirtyRows;
            fixed (byte* data = a.pixels)
            {
                Rlgl.UpdateTexture(texture.Id, 0, top, a.width, bottom - top, PixelFormat.UncompressedGrayAlpha, data + (top * a.width * 2));
            }
            a.MarkUploaded();
            Mipmaps();
        }
        return texture.Id;
    }

    private void Mipmaps()
    {
        var t = texture;
        RL.GenTextureMipmaps(&t);
        texture = t;
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
    }

    /// <summary>A glyph's place in the atlas and its metrics, in pixels of the main font's raster size.</summary>
    private readonly record struct Glyph(float x, float y, float w, float h, float offsetX, float offsetY, float advance, bool visible)
    {
        /// <summary>False only for the empty slots of the direct table.</summary>
        public bool known { get; init; } = true;
    }

    /// <summary>One font face the atlas takes glyphs from, rasterised so its em matches the main font's.</summary>
    private sealed class Face
    {
        private byte[]? data;

        public Face(FontFile file)
        {
            this.file = file;
        }

        public FontFile file { get; }
        public int pixelSize { get; private set; }

        /// <summary>Pixels to move its glyphs down so its baseline meets the main font's.</summary>
        public float baselineShift { get; private set; }

        public void Prepare(float pixelsPerEm, float baseline)
        {
            if (pixelSize != 0)
            {
                return;
            }
            // The rasteriser scales a face so ascent + descent fills the size asked for.
            pixelSize = Math.Max(1, (int)MathF.Round(pixelsPerEm * file.lineHeightInEms));
            var ownBaseline = (int)(pixelSize * file.ascender / (float)(file.ascender - file.descender));
            baselineShift = baseline - ownBaseline;
        }

        public GlyphInfo* Rasterise(ReadOnlySpan<int> codepoints)
        {
            data ??= file.LoadStandalone();
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
            {
                return RL.LoadFontData(d, data.Length, pixelSize, cps, codepoints.Length, FontType.Default);
            }
        }

        public void Release(GlyphInfo* glyphs, int count)
        {
            if (glyphs != null)
            {
                RL.UnloadFontData(glyphs, count);
            }
        }
    }

    /// <summary>The installed faces fontconfig would fall back to, opened one by one as characters need them.</summary>
    private sealed class FallbackChain
    {
        private readonly List<(string path, int index)> candidates;
        private readonly Face?[] opened;
        private readonly bool[] tried;
        private readonly bool[] used;

        public FallbackChain(FontFile main)
        {
            candidates = Fontconfig.Fallbacks("sans-serif").Where(c => c.path != main.path || c.index != main.index).ToList();
            opened = new Face?[candidates.Count];
            tried = new bool[candidates.Count];
            used = new bool[candidates.Count];
        }

        public Face? Find(int cp, ILog? log)
        {
            for (var i = 0; i < candidates.Count; i++)
            {
                if (!tried[i])
                {
                    tried[i] = true;
                    var file = FontFile.Open(candidates[i].path, candidates[i].index, out _);
                    opened[i] = file == null ? null : new Face(file);
                }
                if (opened[i] is { } face && face.file.HasGlyph(cp))
                {
                    if (!used[i])
                    {
                        used[i] = true;
                        log?.Info($"Font fallback {face.file.path} (face {face.file.index}) used from U+{cp:X4} on");
                    }
                    return face;
                }
            }
            return null;
        }
    }
}
