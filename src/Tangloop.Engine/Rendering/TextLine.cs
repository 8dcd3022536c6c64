namespace Tangloop.Engine.Rendering;

/// <summary>
/// One laid-out line: a range of the source text and its measured width. A line cut short by
/// <see cref="TextLayout.Ellipsize"/> is followed by <see cref="TextLayout.ELLIPSIS"/>, which
/// <see cref="width"/> includes.
/// </summary>
public readonly record struct TextLine(int start, int length, float width, bool ellipsis = false);
