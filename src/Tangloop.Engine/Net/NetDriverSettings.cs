namespace Tangloop.Engine.Net;

/// <summary>Transport settings of a <see cref="NetDriver"/>; both ends of a connection use the same key.</summary>
public sealed class NetDriverSettings
{
    /// <summary>A connection that hears nothing for this long is dropped (milliseconds).</summary>
    public int disconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Keep-alive and latency probe period (milliseconds).</summary>
    public int pingIntervalMs { get; set; } = 1000;

    /// <summary>Period of the transport's own send and bookkeeping thread (milliseconds); <see cref="NetDriver.Flush"/> sends at once.</summary>
    public int updateTimeMs { get; set; } = 15;

    /// <summary>Handshake key: connection requests with another key are refused. Not a secret, only a protocol tag.</summary>
    public string connectionKey { get; set; } = "Tangloop/1";

    /// <summary>
    /// Events kept per connection between two updates; past it the oldest payload is dropped, so a flooding peer
    /// costs bounded memory and the newest payloads survive.
    /// </summary>
    public int maxQueuedEvents { get; set; } = 256;

    /// <summary>Fragments one reliable payload may have; bounds what a peer can make us reassemble.</summary>
    public int maxFragments { get; set; } = 512;

    /// <summary>Connect attempts (half a second apart) before an outgoing connection fails.</summary>
    public int maxConnectAttempts { get; set; } = 10;

    /// <summary>Datagram buffers the transport keeps for reuse; a busy server needs about two per player and tick.</summary>
    public int packetPoolSize { get; set; } = 4096;

    /// <summary>Incoming connections accepted at most at one time.</summary>
    public int maxConnections { get; set; } = 65536;

    /// <summary>
    /// Incoming connections one source address may hold at one time; 0 for no limit. A connection counts from its
    /// accepted handshake until it is gone, whether or not it ever sent anything, so one address cannot fill the
    /// server with silent peers.
    /// </summary>
    public int maxConnectionsPerAddress { get; set; }

    /// <summary>
    /// Local address an outgoing connection's socket binds to (any address when null). Lets tools and tests speak
    /// from distinct loopback addresses such as 127.0.0.2, as players on other machines would.
    /// </summary>
    public System.Net.IPAddress? localAddress { get; set; }

    /// <summary>
    /// Sockets a listening driver binds to its one port with port reuse (SO_REUSEPORT), each with its own receive
    /// thread; the kernel spreads the clients over them. 1 is a plain socket. Clients always use one.
    /// </summary>
    public int sockets { get; set; } = 1;

    /// <summary>
    /// The transport a listening driver serves its sockets with. Both speak the same protocol, so clients (always
    /// LiteNetLib) connect to either; <see cref="NetTransportKind.Wire"/> needs 64-bit Linux and falls back otherwise.
    /// </summary>
    public NetTransportKind transport { get; set; } = NetTransportKind.LiteNetLib;

    /// <summary>
    /// Nice value (0–19) the wire transport's socket threads run at on Linux; 0 leaves them at the process's own. A
    /// server whose cores are shared by its socket threads and its tick sets it above 0, so that when a tick begins
    /// its threads get the cores first: the sockets' datagrams wait in the kernel's buffers for the few milliseconds
    /// the tick takes, where a tick that waits for a core is late for every match. Ignored by LiteNetLib's transport,
    /// whose threads are the library's.
    /// </summary>
    public int socketThreadNice { get; set; }

    /// <summary>A copy whose changes leave this one alone (settings objects are shared between drivers).</summary>
    public NetDriverSettings Copy() => (NetDriverSettings)MemberwiseClone();
}
