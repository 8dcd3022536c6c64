namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// What a <see cref="WireServer"/> asks of the driver that owns it, on the server's own thread: whether to take a
/// handshake, and the bookkeeping of connections per address. Implementations are thread-safe (several servers, one
/// per socket, ask at once).
/// </summary>
internal interface IWireHost
{
    /// <summary>True when the address already holds its limit of connections: its connect requests are dropped unanswered.</summary>
    bool OverAddressLimit(uint address, ushort port);

    /// <summary>Null to accept the handshake; otherwise why it is refused (the refusal is logged and counted by the host).</summary>
    string? Admit(uint address, ushort port, ReadOnlySpan<byte> connectData);

    /// <summary>An accepted connection starts (+1) or ends (-1) for an address.</summary>
    void CountConnection(uint address, int delta);
}
