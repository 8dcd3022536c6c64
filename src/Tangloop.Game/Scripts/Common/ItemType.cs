namespace Tangloop.Game.Scripts.Common;

/// <summary>The three kinds of cosmetic item.</summary>
public enum ItemType
{
    Background = 0,
    ProfilePicture = 1,
    Skin = 2,
}
