namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>Kind byte of one entry of a match-phase message.</summary>
public enum MatchMessages : byte
{
    noop = 0,
    gameStateUpdate = 1,
}
