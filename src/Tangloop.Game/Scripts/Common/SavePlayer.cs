/*
 * Carries the coin balance from Player.Save back into Player's constructor.
 */
namespace Tangloop.Game.Scripts.Common;

/// <summary>The wallet.</summary>
public sealed class SavePlayer
{
    public int coins;
}
