using Tangloop.Game.Scripts.Multiplayer.Practice;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>One running match on the server.</summary>
public struct BrMatch
{
    /// <summary>Ticks the match has run; 0 when created.</summary>
    public uint tick;

    /// <summary>The practice players seated in the match, by slot (null for people's slots); null when there are none.</summary>
    public PracticePlayer?[]? practice;
}
