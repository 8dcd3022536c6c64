namespace Tangloop.Game.Scripts.Common;

/// <summary>The minimum-version gate: an outdated build stays blocked, even offline, until the server says otherwise.</summary>
public sealed class VersionManager
{
    public const int CURRENT_VERSION = 1;

    private int minSupportedVersion;

    public VersionManager(SaveVersion? saveData)
    {
        minSupportedVersion = saveData?.minimumSupportedVersion ?? 1;
    }

    public bool IsGamePlayable() => minSupportedVersion <= CURRENT_VERSION;

    public void SetMinSupportedVersion(int version) => minSupportedVersion = version;

    public int GetMinSupportedVersion() => minSupportedVersion;

    public SaveVersion Save() => new() { lastUsedVersion = CURRENT_VERSION, minimumSupportedVersion = minSupportedVersion };
}
