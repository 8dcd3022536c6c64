namespace Tangloop.Engine.Rendering;

/// <summary>One laid-out line: a range of the source text and its measured width.</summary>
public readonly record struct TextLine(int start, int length, float width);
