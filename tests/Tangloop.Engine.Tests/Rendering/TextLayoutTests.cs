/*
 * Checks how TextLayout breaks, shrinks and ellipsizes text, and which measurer a world hands out.
 * The fixed-width measurer makes a character half the font size wide, so at size 2 a width is
 * simply a character count and the expected lines can be worked out by hand. Layout calls fill a
 * list owned by the test with start and length ranges, which are cut back out of the source string
 * for comparison.
 */
using Tangloop.Engine.Rendering;
using Tangloop.Engine.UI;

namespace Tangloop.Engine.Tests.Rendering;

public sealed class TextLayoutTests
{
    /// <summary>Every character is half the line height wide, so widths are easy to reason about.</summary>
    private sealed class Mono : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.5f;
    }

    private static readonly Mono mono = new();

    private static string[] Lines(string text, List<TextLine> lines)
    {
        var result = new string[lines.Count];
        for (var i = 0; i < lines.Count; i++)
        {
            result[i] = text.Substring(lines[i].start, lines[i].length);
        }
        return result;
    }

    /// <summary>
    /// Spaces and line ends at a break belong to neither line, and empty text still yields one
    /// empty line. In "abcdefghijkl xy" at width 5 the long word is cut into two full pieces, and
    /// its rest "kl" shares the last line with "xy" because the two and their space make exactly 5.
    /// </summary>
    [Theory]
    [InlineData("one two three", 10f, true, new[] { "one two", "three" })]
    [InlineData("one two three", 10f, false, new[] { "one two three" })]
    [InlineData("a\nb c\r\n\nd", 100f, true, new[] { "a", "b c", "", "d" })]
    [InlineData("abcdefghijkl xy", 5f, true, new[] { "abcde", "fghij", "kl xy" })]
    [InlineData("fits   exactly", 7f, true, new[] { "fits", "exactly" })]
    [InlineData("", 10f, true, new[] { "" })]
    public void BreaksAtLineFeedsAndSpacesAndCutsWordsLongerThanTheBox(string text, float widthInChars, bool wrap, string[] expected)
    {
        var lines = new List<TextLine>();
        // Font size 2 makes a character one unit wide.
        var widest = TextLayout.Break(text, 2f, widthInChars, wrap, mono, lines);

        Assert.Equal(expected, Lines(text, lines));
        foreach (var l in lines)
        {
            Assert.Equal(l.length, l.width);
        }
        var longest = 0;
        foreach (var e in expected)
        {
            longest = Math.Max(longest, e.Length);
        }
        Assert.Equal(longest, widest);
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFitsButNotBelowHalf()
    {
        var lines = new List<TextLine>();

        // 10 chars at size 10 are 50 wide; a 40-wide box needs size 8 (a 5 % step from 10).
        Assert.Equal(8f, TextLayout.Fit("abcdefghij", 10f, 40f, 10f, false, mono, lines), 3);
        // One entry has to remain, so lines from sizes that were too large must not pile up in the
        // list.
        Assert.Single(lines);
        Assert.Equal(10f, TextLayout.Fit("abcdefghij", 10f, 100f, 10f, false, mono, lines), 3);
        // Even at size 5 the text is 25 wide in a box of 1, so this result is the lower bound of
        // half the size and not a fit.
        Assert.Equal(5f, TextLayout.Fit("abcdefghij", 10f, 1f, 1f, false, mono, lines), 3);
    }

    [Fact]
    public void ApproximateMeasurerScalesWithSizeAndIsTheFallbackWithoutAService()
    {
        using var h = new Headless.HeadlessHarness();
        Assert.Same(ApproximateTextMeasurer.shared, ApproximateTextMeasurer.For(h.world));
        var m = ApproximateTextMeasurer.shared;
        Assert.Equal(2f * m.MeasureWidth("Hello", 10f), m.MeasureWidth("Hello", 20f), 3);
        Assert.True(m.MeasureWidth("WWW", 10f) > m.MeasureWidth("iii", 10f));
        h.world.SetService<ITextMeasurer>(mono);
        Assert.Same(mono, ApproximateTextMeasurer.For(h.world));
    }

    /// <summary>
    /// The ellipsis uses one unit itself, so width 10 leaves nine characters, "one two t". With two
    /// spaces those nine would end in blanks, which are dropped, giving 7 + 1 = 8. The escaped
    /// character takes two UTF-16 units and must not be split. Text lost after a line feed earns an
    /// ellipsis unless it is blank, and width 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData("short", 10f, "short", false)]
    [InlineData("exactly10!", 10f, "exactly10!", false)]
    [InlineData("one two three", 10f, "one two t", true)]
    [InlineData("one two  three", 10f, "one two", true)]
    [InlineData("abcdefghijkl", 5f, "abcd", true)]
    [InlineData("ab\U0001F35Dcd", 4f, "ab", true)]
    [InlineData("first\nsecond", 20f, "first", true)]
    [InlineData("first\n  ", 20f, "first", false)]
    [InlineData("abc", 0.5f, "", true)]
    [InlineData("no limit at all", 0f, "no limit at all", false)]
    public void EllipsizeKeepsWholeCharactersThatFitBeforeTheEllipsis(string text, float widthInChars, string kept, bool ellipsis)
    {
        var lines = new List<TextLine>();
        // Font size 2 makes a character (and the ellipsis) one unit wide.
        var width = TextLayout.Ellipsize(text, 2f, widthInChars, mono, lines);

        var line = Assert.Single(lines);
        Assert.Equal((kept, ellipsis), (text.Substring(line.start, line.length), line.ellipsis));
        Assert.Equal(kept.Length + (ellipsis ? 1 : 0), width);
        Assert.Equal(width, line.width);
        // At width 0.5 the ellipsis alone is already 1 wide, so that case cannot keep to the
        // bound.
        if (widthInChars >= 1f)
        {
            Assert.True(width <= widthInChars, $"{width} > {widthInChars}");
        }
    }
}
