using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Tangloop.Engine.Platform;
using Tangloop.Engine.UI;
using EColor = Tangloop.Engine.Mathematics.Color;
using RL = Raylib_cs.Raylib;

namespace Tangloop.Engine.Raylib;

/// <summary>
/// A TrueType font rasterised once into an atlas (DejaVu Sans found through fontconfig, covering Latin-1,
/// € and common punctuation), or Raylib's built-in font when none is found. It measures and draws text
/// with one set of metrics, so what UI code measures is what appears.
/// </summary>
public sealed unsafe class RaylibFont : ITextMeasurer, IDisposable
{
    /// <summary>Rasterised line height in pixels; text is drawn scaled from it (mipmapped, so small text stays smooth).</summary>
    public const int BASE_SIZE = 64;

    private const int DIRECT = 0x2200;
    private readonly int[] direct = new int[DIRECT];
    private readonly Dictionary<int, int> others = new();
    private readonly bool owned;
    private readonly float spacing;
    private readonly int fallbackGlyph;
    private Font font;

    private RaylibFont(Font font, bool owned, string source)
    {
        this.font = font;
        this.owned = owned;
        this.source = source;
        // Raylib's built-in font has no advances; it spaces glyphs by a tenth of the size.
        spacing = owned ? 0f : 0.1f;
        Array.Fill(direct, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < DIRECT)
            {
                direct[cp] = i;
            }
            else
            {
                others[cp] = i;
            }
        }
        fallbackGlyph = direct['?'] >= 0 ? direct['?'] : 0;
    }

    /// <summary>Where the glyphs came from: a font file path, or "built-in".</summary>
    public string source { get; }

    public bool isBuiltIn => !owned;

    /// <summary>The code points every font is loaded with: printable ASCII, Latin-1, € and typographic punctuation.</summary>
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
        list.AddRange(new[] { 0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2212, 0x00D7, 0x2190, 0x2192, 0x2605 });
        return list.Distinct().ToArray();
    }

    /// <summary>Loads the fontconfig match for a family (e.g. "DejaVu Sans", "DejaVu Sans:bold"), else the built-in font.</summary>
    public static RaylibFont Load(string pattern, ILog? log)
    {
        var path = FindFontFile(pattern);
        if (path != null)
        {
            var cps = Codepoints();
            var f = RL.LoadFontEx(path, BASE_SIZE, cps, cps.Length);
            if (RL.IsFontValid(f) && f.GlyphCount > 0 && f.Texture.Id != RL.GetFontDefault().Texture.Id)
            {
                RL.GenTextureMipmaps(&f.Texture);
                RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                log?.Info($"Font '{pattern}' loaded from {path}");
                return new RaylibFont(f, true, path);
            }
            log?.Error($"Could not load font '{path}' because Raylib rejected it; using the built-in font");
        }
        else
        {
            log?.Error($"Could not find font '{pattern}' because fontconfig has no match; using the built-in font");
        }
        return new RaylibFont(RL.GetFontDefault(), false, "built-in");
    }

    /// <summary>Asks fontconfig for the file of a font pattern; null when fc-match is missing or finds nothing usable.</summary>
    public static string? FindFontFile(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("--format=%{file}");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p == null)
            {
                return null;
            }
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            var ext = Path.GetExtension(file).ToLowerInvariant();
            return file.Length > 0 && File.Exists(file) && ext is ".ttf" or ".otf" ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var scale = fontSize / font.BaseSize;
        var w = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var g = GlyphAt(text, ref i);
            w += Advance(g, scale, fontSize);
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
        var scale = size / font.BaseSize;
        var pad = font.GlyphPadding;
        var tw = (float)font.Texture.Width;
        var th = (float)font.Texture.Height;
        drawer.Begin(font.Texture.Id, false);
        var i = 0;
        while (i < text.Length)
        {
            var g = GlyphAt(text, ref i);
            var rec = font.Recs[g];
            var info = font.Glyphs[g];
            if (info.Value != ' ' && rec.Width > 0)
            {
                var left = x + ((info.OffsetX - pad) * scale);
                var qt = top - ((info.OffsetY - pad) * scale);
                var qw = (rec.Width + (2 * pad)) * scale;
                var qh = (rec.Height + (2 * pad)) * scale;
                var u0 = (rec.X - pad) / tw;
                var u1 = (rec.X + rec.Width + pad) / tw;
                var t0 = (rec.Y - pad) / th;
                var t1 = (rec.Y + rec.Height + pad) / th;
                drawer.Quad(
                    Vector2.Transform(new Vector2(left, qt), toPixels),
                    Vector2.Transform(new Vector2(left + qw, qt), toPixels),
                    Vector2.Transform(new Vector2(left + qw, qt - qh), toPixels),
                    Vector2.Transform(new Vector2(left, qt - qh), toPixels),
                    new Vector2(u0, t0), new Vector2(u1, t1), color);
            }
            x += Advance(g, scale, size);
        }
        drawer.End();
    }

    private float Advance(int glyph, float scale, float size)
    {
        var info = font.Glyphs[glyph];
        var adv = info.AdvanceX != 0 ? info.AdvanceX : font.Recs[glyph].Width;
        return (adv * scale) + (spacing * size);
    }

    private int GlyphAt(ReadOnlySpan<char> text, ref int i)
    {
        int cp;
        if (Rune.DecodeFromUtf16(text[i..], out var rune, out var used) == System.Buffers.OperationStatus.Done)
        {
            cp = rune.Value;
            i += used;
        }
        else
        {
            cp = '?';
            i++;
        }
        if (cp < DIRECT)
        {
            var g = direct[cp];
            return g >= 0 ? g : fallbackGlyph;
        }
        return others.TryGetValue(cp, out var o) ? o : fallbackGlyph;
    }

    public void Dispose()
    {
        if (owned && font.Texture.Id != 0)
        {
            RL.UnloadFont(font);
            font = default;
        }
    }
}
