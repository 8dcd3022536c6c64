namespace Tangloop.Engine.Raylib;

/// <summary>The 9:16 portrait rectangle of the window the game draws into, in window pixels (origin top-left).</summary>
public readonly record struct PlayArea(int x, int y, int width, int height)
{
    /// <summary>The largest 9:16 rectangle centred in a window; the rest is letterbox.</summary>
    public static PlayArea Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var height = Math.Min(windowHeight, (int)MathF.Round(windowWidth * 16f / 9f));
        var width = Math.Min(windowWidth, (int)MathF.Round(height * 9f / 16f));
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return new PlayArea((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }
}
