using System.Globalization;
using Tangloop.Game.Content;

namespace Tangloop.EndToEnd.Tests;

/// <summary>
/// What the desktop entry needs from the program: the icon file that publishing writes with
/// <c>--write-icon</c> is the game's painted icon, and the running window carries the same icon.
/// </summary>
public sealed class DesktopEntryTests
{
    [WindowFact]
    public void The_icon_file_is_the_painted_icon_and_the_window_shows_it()
    {
        using var host = new DesktopProcess();
        var icon = host.PathOf("tangloop.png");
        var written = host.Run("--write-icon", icon);
        Assert.True(written.exitCode == 0, written.ToString());
        var png = PngImage.Load(icon);
        Assert.Equal((AppIconArt.SIZE, AppIconArt.SIZE), (png.width, png.height));
        Assert.True(png.DistinctColors() > 100, "the icon is nearly blank");

        using var running = host.Start("--frames", "100000");
        // The icon is set right after the window opens: wait until the window is there and has one.
        (int, int)? size = null;
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (size == null)
        {
            Assert.False(running.process.HasExited, running.stderr);
            Assert.True(DateTime.UtcNow < deadline, "the window never showed an icon");
            var window = host.XdoTool("search", "--pid", running.process.Id.ToString(CultureInfo.InvariantCulture), "--name", "Tangloop")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            size = window == null ? null : X11Window.IconSize(host.display!, long.Parse(window, CultureInfo.InvariantCulture));
            Thread.Sleep(50);
        }
        Assert.Equal((AppIconArt.SIZE, AppIconArt.SIZE), size);
    }
}
