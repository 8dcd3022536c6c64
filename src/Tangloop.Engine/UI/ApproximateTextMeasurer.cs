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
        foreach (var ch in text)
        {
            w += Advance(ch);
        }
        return w * fontSize;
    }

    /// <summary>Advance of a character as a fraction of the line height.</summary>
    public static float Advance(char ch) => ch switch
    {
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
