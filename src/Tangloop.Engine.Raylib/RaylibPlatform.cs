using System.Diagnostics;
using Tangloop.Engine.Platform;

namespace Tangloop.Engine.Raylib;

/// <summary>The desktop platform behind the window: the play area's size, the monitor's refresh rate and the browser.</summary>
public sealed class RaylibPlatform : IPlatform
{
    private readonly RaylibBackend backend;

    internal RaylibPlatform(RaylibBackend backend, string persistentDataPath)
    {
        this.backend = backend;
        this.persistentDataPath = persistentDataPath;
        Directory.CreateDirectory(persistentDataPath);
    }

    public string persistentDataPath { get; }
    public int screenWidth => backend.playArea.width;
    public int screenHeight => backend.playArea.height;
    public RefreshRate refreshRate => backend.RefreshRate;
    public string platformName => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsWindows() ? "Windows" : "Desktop";

    internal ILog? log { get; set; }

    /// <summary>Opens a web address in the system browser; anything but http(s) is refused.</summary>
    public void OpenUrl(string url)
    {
        // Only plain web addresses reach the opener, passed as one argument, never through a shell.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log?.Error($"Could not open '{url}' because it is not a web address");
            return;
        }
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var info = new ProcessStartInfo(opener) { UseShellExecute = false };
            info.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log?.Error($"Could not open '{url}' because {e.Message}");
        }
    }
}
