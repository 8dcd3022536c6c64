namespace Tangloop.Game.Scripts.Common;

/// <summary>The version gate's record; only <see cref="minimumSupportedVersion"/> is read back.</summary>
public sealed class SaveVersion
{
    public int lastUsedVersion;
    public int minimumSupportedVersion;
}
