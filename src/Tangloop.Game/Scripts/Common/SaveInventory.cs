namespace Tangloop.Game.Scripts.Common;

/// <summary>Equipped item ids and the owned ids of each kind, in order of acquisition.</summary>
public sealed class SaveInventory
{
    public int equippedBackground;
    public int equippedProfilePicture;
    public int equippedSkin;
    public int[]? ownedBackgrounds;
    public int[]? ownedProfilePictures;
    public int[]? ownedSkins;
}
