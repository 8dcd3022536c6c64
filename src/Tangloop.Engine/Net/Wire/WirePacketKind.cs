namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// What a datagram (or one packet inside a merged datagram) carries: the low five bits of its first byte. The numbers
/// are LiteNetLib 2.1's, which every client of ours speaks.
/// </summary>
public enum WirePacketKind : byte
{
    /// <summary>A payload on the unreliable channel: one header byte, then the payload.</summary>
    Unreliable = 0,

    /// <summary>A payload on a channel with sequence numbers: header, sequence (2), channel id (1), payload.</summary>
    Channeled = 1,

    /// <summary>Several short payloads of one reliable channel under one sequence number, each length-prefixed.</summary>
    ReliableMerged = 2,

    /// <summary>The receive window of a reliable channel: sequence of its start, channel id, then a bit per slot.</summary>
    Ack = 3,

    /// <summary>Keep-alive and round-trip probe: header and a sequence number.</summary>
    Ping = 4,

    /// <summary>Answer to a ping: its sequence number and the answerer's UTC clock in ticks.</summary>
    Pong = 5,

    /// <summary>A client's handshake (see <see cref="WireConnectRequest"/>).</summary>
    ConnectRequest = 6,

    /// <summary>The server's answer to an accepted handshake (see <see cref="WireConnectAccept"/>).</summary>
    ConnectAccept = 7,

    /// <summary>Closes a connection or refuses a handshake: header, connect time (8), optional data.</summary>
    Disconnect = 8,

    UnconnectedMessage = 9,

    /// <summary>Path MTU probe of a given size; answered with <see cref="MtuOk"/> carrying the same bytes.</summary>
    MtuCheck = 10,

    MtuOk = 11,

    Broadcast = 12,

    /// <summary>Several packets in one datagram, each prefixed with its length (2 bytes, little-endian).</summary>
    Merged = 13,

    /// <summary>Acknowledges a <see cref="Disconnect"/>; one byte.</summary>
    ShutdownOk = 14,

    /// <summary>Sent to an address that has no connection here; with a second byte of 1 it says "forget me".</summary>
    PeerNotFound = 15,

    /// <summary>Answer to a connect request of another protocol version; one byte.</summary>
    InvalidProtocol = 16,

    NatMessage = 17,

    Empty = 18,
}
