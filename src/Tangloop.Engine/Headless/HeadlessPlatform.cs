/*
 * Supplies a world with a fixed screen size and a data folder, and keeps each opened URL in a
 * list, in call order, instead of launching anything.
 */
using Tangloop.Engine.Platform;

namespace Tangloop.Engine.Headless;

/// <summary>A platform with no display: a fixed 540 × 960 play area at 60 Hz, URLs only logged.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly List<string> openedUrls = new();

    public HeadlessPlatform(string persistentDataPath, int screenWidth = 540, int screenHeight = 960)
    {
        this.persistentDataPath = persistentDataPath;
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        // Creates missing parent folders too and accepts an existing one, so HeadlessHarness can
        // pass a fresh temp path.
        Directory.CreateDirectory(persistentDataPath);
    }

    public string persistentDataPath { get; }
    public int screenWidth { get; }
    public int screenHeight { get; }
    public RefreshRate refreshRate { get; set; } = new(60, 1);
    public string platformName => "Headless";
    /// <summary>
    /// A live view: later OpenUrl calls show up in it.
    /// </summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    public void OpenUrl(string url) => openedUrls.Add(url);
}
