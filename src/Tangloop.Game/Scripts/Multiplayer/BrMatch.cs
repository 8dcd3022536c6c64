using Tangloop.Game.Scripts.Multiplayer.Practice;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>One running match on the server.</summary>
public struct BrMatch
{
    /// <summary>Ticks the match has run; 0 when created.</summary>
    public uint tick;

    /// <summary>The practice players seated in the match, by slot (null for people's slots); null when there are none.</summary>
    public PracticePlayer?[]? practice;

    /// <summary>The largest tick relay: tick, count and the full states of a full match.</summary>
    public const int RELAY_CAPACITY = 5 + BrServer.MAX_PLAYERS_PER_MATCH * GameState.FULL_SIZE;

    /// <summary>The match's relay, built anew each tick (the match work item's own; null before the first tick).</summary>
    internal Engine.Net.NetWriter? relayBuffer;

    /// <summary>Scratch for the newest state of a slot while the relay is built.</summary>
    internal byte[]? lastPayload;
}
