namespace Tangloop.Engine.Net.Wire;

/// <summary>Where a <see cref="WirePeer"/> is in its life.</summary>
internal enum WirePeerState : byte
{
    /// <summary>In the free list.</summary>
    Free,

    Connected,

    /// <summary>We closed it (or refused its handshake): our disconnect is resent until acknowledged or timed out.</summary>
    ShutdownRequested,

    /// <summary>Over; kept until the time-out passes so late packets of it are not taken for a new connection.</summary>
    Disconnected,
}
