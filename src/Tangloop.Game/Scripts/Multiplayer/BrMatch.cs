namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>One running match on the server.</summary>
public struct BrMatch
{
    /// <summary>Ticks the match has run; 0 when created.</summary>
    public uint tick;
}
