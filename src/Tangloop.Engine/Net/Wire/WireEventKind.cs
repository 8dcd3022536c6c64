namespace Tangloop.Engine.Net.Wire;

/// <summary>What a <see cref="WireInbox"/> event tells the game thread.</summary>
internal enum WireEventKind : byte
{
    /// <summary>A handshake was accepted: a new connection.</summary>
    Connect,

    /// <summary>A payload arrived (channel 0 unreliable, 1 reliable).</summary>
    Data,

    /// <summary>The connection is over (the other end closed it, it timed out, or we closed it).</summary>
    Disconnect,
}
