using Tangloop.Engine.Rendering.Fonts;

namespace Tangloop.Engine.Tests.Rendering;

/// <summary>
/// The character maps and metrics read from the system's real fonts, which decide which font draws a
/// character. They need DejaVu Sans and a CJK font (Debian fonts-dejavu-core and fonts-wqy-zenhei, which
/// the CI script installs); without them they are skipped with the reason.
/// </summary>
public sealed class FontFileTests
{
    private static FontFile Open((string path, int index)? match)
    {
        Assert.NotNull(match);
        var file = FontFile.Open(match.Value.path, match.Value.index, out var problem);
        Assert.True(file != null, problem);
        return file!;
    }

    [FontFact("DejaVu Sans")]
    public void DejaVuSansCoversEuropeanScriptsButNotCjk()
    {
        var font = Open(Fontconfig.Match("DejaVu Sans"));

        foreach (var cp in new[] { 'A', 'é', 'Ł', 'Ж', 'я', 'Ω', 'ή', '€', '…' })
        {
            Assert.True(font.HasGlyph(cp), $"U+{(int)cp:X4} should be in DejaVu Sans");
        }
        foreach (var cp in new[] { 0x738B, 0x3055, 0xAE40, 0x13000, 0x10FFFF, -1 })
        {
            Assert.False(font.HasGlyph(cp), $"U+{cp:X4} should not be in DejaVu Sans");
        }
        Assert.Equal(2048, font.unitsPerEm);
        Assert.InRange(font.lineHeightInEms, 1.0f, 1.4f);
    }

    [FontFact("sans-serif:lang=zh-cn", 0x738B)]
    public void ACollectionMemberRebuiltAsAPlainFontKeepsItsGlyphs()
    {
        var member = Open(Fontconfig.Match("sans-serif:lang=zh-cn"));
        var rebuilt = Path.Combine(Path.GetTempPath(), $"tangloop-font-{Guid.NewGuid():N}.ttf");
        try
        {
            File.WriteAllBytes(rebuilt, member.LoadStandalone());
            var plain = Open((rebuilt, 0));

            // The same character map and metrics: the rebuilt file is the member, readable as face 0.
            foreach (var cp in new[] { 'A', 0x738B, 0x5C0F, 0x660E, 0x3055, 0xAE40, 0x13000 })
            {
                Assert.Equal(member.GlyphIndex(cp), plain.GlyphIndex(cp));
            }
            Assert.True(plain.HasGlyph(0x738B));
            Assert.Equal((member.unitsPerEm, member.ascender, member.descender), (plain.unitsPerEm, plain.ascender, plain.descender));
        }
        finally
        {
            File.Delete(rebuilt);
        }
    }

    [FontFact("sans-serif:lang=zh-cn", 0x738B)]
    public void TheFallbackChainOffersAFontForWhatDejaVuLacks()
    {
        var chain = Fontconfig.Fallbacks("sans-serif");

        Assert.Contains(chain, c => FontFile.Open(c.path, c.index, out _)?.HasGlyph(0x738B) == true);
    }

    [Fact]
    public void AFileThatIsNoFontIsRefusedWithAReason()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tangloop-notafont-{Guid.NewGuid():N}.ttf");
        try
        {
            File.WriteAllText(path, "this is not a font, only some text that is long enough");
            Assert.Null(FontFile.Open(path, 0, out var problem));
            Assert.False(string.IsNullOrEmpty(problem));
            Assert.Null(FontFile.Open(path + ".missing", 0, out problem));
            Assert.False(string.IsNullOrEmpty(problem));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
