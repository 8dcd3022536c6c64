namespace Tangloop.Engine.UI;

/// <summary>
/// Measures text as the backend draws it. The window backend registers its font-based measurer with
/// <c>world.SetService&lt;ITextMeasurer&gt;(…)</c>; without one (headless), use
/// <see cref="ApproximateTextMeasurer.shared"/>, which is close to DejaVu Sans.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text drawn with a line height of <paramref name="fontSize"/>, in the same units.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);
}
