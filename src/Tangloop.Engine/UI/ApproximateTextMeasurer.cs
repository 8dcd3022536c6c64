namespace Tangloop.Engine.UI;

/// <summary>
/// A font-free measurer for headless runs: per-character advances close to DejaVu Sans (as a fraction of
/// the line height), so layouts made without a window wrap and fit about as they do on screen.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer shared = new();

    /// <summary>The measurer a world offers, else this approximation.</summary>
    public static ITextMeasurer For(Scene.World world) => world.GetService<ITextMeasurer>() ?? shared;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // Beyond the basic plane: mostly CJK extensions, emoji and historic scripts, all about an em wide.
                w += WIDE;
                i++;
                continue;
            }
            w += Advance(ch);
        }
        return w * fontSize;
    }

    /// <summary>A full-width character's advance: one em of DejaVu Sans, whose line is 1.164 em tall.</summary>
    private const float WIDE = 0.86f;

    /// <summary>Advance of a character as a fraction of the line height.</summary>
    public static float Advance(char ch) => ch switch
    {
        // Hangul, CJK, kana and full-width forms draw from a CJK font at one em.
        (>= '\u1100' and <= '\u115F') or (>= '\u2E80' and <= '\uA4CF') or (>= '\uAC00' and <= '\uD7A3') or (>= '\uF900' and <= '\uFAFF')
            or (>= '\uFE30' and <= '\uFE4F') or (>= '\uFF00' and <= '\uFF60') or (>= '\uFFE0' and <= '\uFFE6') => WIDE,
        ' ' => 0.27f,
        'i' or 'j' or 'l' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.24f,
        'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' or '-' => 0.34f,
        'm' or 'w' => 0.81f,
        'M' or 'W' => 0.85f,
        '@' or '%' => 0.85f,
        >= 'A' and <= 'Z' => 0.64f,
        >= '0' and <= '9' => 0.55f,
        _ => 0.53f,
    };
}
