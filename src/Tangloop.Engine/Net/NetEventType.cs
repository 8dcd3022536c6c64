namespace Tangloop.Engine.Net;

/// <summary>What <see cref="NetDriver.PopEventForConnection(NetConnection, out NetReader)"/> found.</summary>
public enum NetEventType
{
    /// <summary>No event is pending.</summary>
    Empty = 0,

    /// <summary>The outgoing connection was established (client side only).</summary>
    Connect = 1,

    /// <summary>One payload arrived.</summary>
    Data = 2,

    /// <summary>The connection ended (closed by the peer, timed out, or never established).</summary>
    Disconnect = 3,
}
