using Tangloop.Engine.UI;

namespace Tangloop.Engine.Rendering;

/// <summary>
/// Breaks text into lines for a box: at line feeds always, and at spaces (or inside a word longer than the
/// box) when wrapping. Used by the window backend to draw labels and by UI code to size them, so both agree.
/// </summary>
public static class TextLayout
{
    /// <summary>What ends a line cut short to fit its box.</summary>
    public const string ELLIPSIS = "\u2026";

    /// <summary>
    /// Lays out a label as the window draws it: shrunk to fit when <see cref="UiLabel.bestFit"/>, then, for an
    /// <see cref="UiLabel.ellipsis"/> label, one line cut to the box's width. Returns the font size used.
    /// </summary>
    public static float Label(UiLabel label, float width, float height, ITextMeasurer measurer, List<TextLine> lines)
    {
        var wrap = label.wrap && !label.ellipsis;
        var size = label.fontSize;
        if (label.bestFit)
        {
            // A name shrinks a little to show whole, never so much that it reads smaller than its neighbours.
            size = Fit(label.text, size, width, height, wrap, measurer, lines, label.ellipsis ? 0.8f : 0.5f);
        }
        else
        {
            Break(label.text, size, width, wrap, measurer, lines);
        }
        if (label.ellipsis)
        {
            Ellipsize(label.text, size, width, measurer, lines);
        }
        return size;
    }

    /// <summary>Lays out world text as the window draws it: one line per line feed, or one line cut to <see cref="TextRenderer.maxWidth"/>.</summary>
    public static float World(TextRenderer text, ITextMeasurer measurer, List<TextLine> lines) =>
        text.maxWidth > 0f
            ? Ellipsize(text.text, text.size, text.maxWidth, measurer, lines)
            : Break(text.text, text.size, 0f, false, measurer, lines);

    /// <summary>
    /// Makes <paramref name="lines"/> one line no wider than <paramref name="maxWidth"/>: the whole first line
    /// of the text when it fits, else as many whole characters as fit before <see cref="ELLIPSIS"/>.
    /// A width of 0 or less leaves the first line as it is. Returns the line's width.
    /// </summary>
    public static float Ellipsize(ReadOnlySpan<char> text, float fontSize, float maxWidth, ITextMeasurer measurer, List<TextLine> lines)
    {
        lines.Clear();
        var end = text.IndexOfAny('\r', '\n');
        var first = end < 0 ? text : text[..end];
        // Later lines that hold anything are cut off too, and say so.
        var more = end >= 0 && !text[end..].Trim().IsEmpty;
        var whole = measurer.MeasureWidth(first, fontSize);
        if (!more && (maxWidth <= 0f || whole <= maxWidth + 0.01f))
        {
            lines.Add(new TextLine(0, first.Length, whole));
            return whole;
        }
        var dots = measurer.MeasureWidth(ELLIPSIS, fontSize);
        var room = maxWidth > 0f ? maxWidth - dots : float.MaxValue;
        // The longest prefix that fits, by bisection over character counts; a surrogate pair is never split.
        int lo = 0, hi = first.Length;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (measurer.MeasureWidth(first[..mid], fontSize) <= room)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        if (lo > 0 && char.IsHighSurrogate(first[lo - 1]))
        {
            lo--;
        }
        var kept = first[..lo].TrimEnd(' ');
        var w = measurer.MeasureWidth(kept, fontSize) + dots;
        lines.Add(new TextLine(0, kept.Length, w, true));
        return w;
    }

    /// <summary>Fills <paramref name="lines"/> (cleared first); returns the widest line's width.</summary>
    public static float Break(ReadOnlySpan<char> text, float fontSize, float maxWidth, bool wrap, ITextMeasurer measurer, List<TextLine> lines)
    {
        lines.Clear();
        var widest = 0f;
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n')
            {
                continue;
            }
            var end = i > start && text[i - 1] == '\r' ? i - 1 : i;
            widest = MathF.Max(widest, BreakParagraph(text, start, end, fontSize, maxWidth, wrap, measurer, lines));
            start = i + 1;
        }
        return widest;
    }

    /// <summary>
    /// The largest size from <paramref name="fontSize"/> down to <paramref name="smallestScale"/> of it (in 5 %
    /// steps) at which the text fits the box; leaves the lines of that size in <paramref name="lines"/>.
    /// </summary>
    public static float Fit(ReadOnlySpan<char> text, float fontSize, float width, float height, bool wrap, ITextMeasurer measurer, List<TextLine> lines,
        float smallestScale = 0.5f)
    {
        var steps = (int)MathF.Round((1f - smallestScale) / 0.05f);
        for (var step = 0; step <= steps; step++)
        {
            var size = fontSize * (1f - (0.05f * step));
            var widest = Break(text, size, width, wrap, measurer, lines);
            if (widest <= width + 0.01f && (lines.Count * size) <= height + 0.01f)
            {
                return size;
            }
        }
        var smallest = fontSize * smallestScale;
        Break(text, smallest, width, wrap, measurer, lines);
        return smallest;
    }

    private static float BreakParagraph(ReadOnlySpan<char> text, int start, int end, float size, float maxWidth, bool wrap, ITextMeasurer measurer, List<TextLine> lines)
    {
        var whole = measurer.MeasureWidth(text[start..end], size);
        if (!wrap || maxWidth <= 0f || whole <= maxWidth)
        {
            lines.Add(new TextLine(start, end - start, whole));
            return whole;
        }
        var widest = 0f;
        var lineStart = start;
        while (lineStart < end)
        {
            // Take words while they fit; a word that fits no line alone is cut between characters.
            var lineEnd = lineStart;
            var cursor = lineStart;
            while (cursor < end)
            {
                var wordEnd = cursor;
                while (wordEnd < end && text[wordEnd] == ' ')
                {
                    wordEnd++;
                }
                while (wordEnd < end && text[wordEnd] != ' ')
                {
                    wordEnd++;
                }
                if (measurer.MeasureWidth(text[lineStart..wordEnd].TrimEnd(' '), size) > maxWidth)
                {
                    break;
                }
                lineEnd = wordEnd;
                cursor = wordEnd;
            }
            if (lineEnd == lineStart)
            {
                lineEnd = lineStart + 1;
                while (lineEnd < end && measurer.MeasureWidth(text[lineStart..(lineEnd + 1)], size) <= maxWidth)
                {
                    lineEnd++;
                }
            }
            var segment = text[lineStart..lineEnd].TrimEnd(' ');
            var w = measurer.MeasureWidth(segment, size);
            lines.Add(new TextLine(lineStart, segment.Length, w));
            widest = MathF.Max(widest, w);
            lineStart = lineEnd;
            while (lineStart < end && text[lineStart] == ' ')
            {
                lineStart++;
            }
        }
        return widest;
    }
}
