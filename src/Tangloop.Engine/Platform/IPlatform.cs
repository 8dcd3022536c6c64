namespace Tangloop.Engine.Platform;

/// <summary>What the device offers the game beyond drawing and input.</summary>
public interface IPlatform
{
    /// <summary>A writable per-app folder that survives restarts.</summary>
    string persistentDataPath { get; }

    /// <summary>Width and height of the play area in pixels (portrait).</summary>
    int screenWidth { get; }
    int screenHeight { get; }

    RefreshRate refreshRate { get; }

    /// <summary>A short platform name for log lines and alerts, e.g. "Linux".</summary>
    string platformName { get; }

    /// <summary>Opens an address in the system browser.</summary>
    void OpenUrl(string url);
}
