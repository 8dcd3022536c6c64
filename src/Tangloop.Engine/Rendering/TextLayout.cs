using Tangloop.Engine.UI;

namespace Tangloop.Engine.Rendering;

/// <summary>
/// Breaks text into lines for a box: at line feeds always, and at spaces (or inside a word longer than the
/// box) when wrapping. Used by the window backend to draw labels and by UI code to size them, so both agree.
/// </summary>
public static class TextLayout
{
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
    /// The largest size from <paramref name="fontSize"/> down to half of it (in 5 % steps) at which the text
    /// fits the box; leaves the lines of that size in <paramref name="lines"/>.
    /// </summary>
    public static float Fit(ReadOnlySpan<char> text, float fontSize, float width, float height, bool wrap, ITextMeasurer measurer, List<TextLine> lines)
    {
        for (var step = 0; step <= 10; step++)
        {
            var size = fontSize * (1f - (0.05f * step));
            var widest = Break(text, size, width, wrap, measurer, lines);
            if (widest <= width + 0.01f && (lines.Count * size) <= height + 0.01f)
            {
                return size;
            }
        }
        var smallest = fontSize * 0.5f;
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
