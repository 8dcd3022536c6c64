namespace Tangloop.Game.Scripts.Common;

/// <summary>The whole profile as written to "save.data": one record per owner, in file order.</summary>
public sealed class SaveRoot
{
    public string? version;
    public SaveAccount? account;
    public SaveAudioManager? audioManager;
    public SaveInventory? inventory;
    public SavePlayer? player;
    public SaveQuests? quests;
    public SaveVersion? versionManager;
}
