namespace Tangloop.Game.Scripts.Common;

/// <summary>The kinds of shared-state change announced on the <see cref="EventManager"/>.</summary>
public enum EventType
{
    Coins = 0,
    Equipment = 1,
    Page = 2,
    GameOver = 3,
}
