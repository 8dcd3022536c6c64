namespace Tangloop.Engine.Net.Sockets;

/// <summary>How a <see cref="UdpBatchSocket"/> is bound and how much it takes and stages per system call.</summary>
public sealed class UdpBatchSocketOptions
{
    /// <summary>Bind with SO_REUSEPORT (and SO_REUSEADDR), so several sockets share the port and the kernel spreads the peers over them by address and port.</summary>
    public bool reusePort;

    /// <summary>Datagrams one <see cref="UdpBatchSocket.Receive"/> takes at most (one recvmmsg).</summary>
    public int batch = 64;

    /// <summary>Datagrams staged before <see cref="UdpBatchSocket.StageSend"/> flushes by itself; <see cref="UdpBatchSocket.FlushSends"/> sends them in as few sendmmsg calls as the kernel allows.</summary>
    public int sendCapacity = 1024;

    /// <summary>Largest datagram either way, in bytes: one slot of the receive and the send buffers. A longer datagram that arrives is dropped and counted (<see cref="UdpBatchSocket.truncated"/>).</summary>
    public int maxDatagram = 1500;

    /// <summary>SO_RCVBUF to ask for (0: the system's default). The kernel caps it at net.core.rmem_max; <see cref="UdpBatchSocket.receiveBufferBytes"/> tells what it gave.</summary>
    public int receiveBufferBytes;

    /// <summary>SO_SNDBUF to ask for (0: the system's default), capped at net.core.wmem_max.</summary>
    public int sendBufferBytes;

    /// <summary>
    /// IP_PKTINFO: every received datagram tells the address it was sent to (<see cref="UdpBatchSocket.ReceivedDestination"/>),
    /// which a socket bound to 0.0.0.0 otherwise does not know. Sending from a chosen source address works either way.
    /// </summary>
    public bool packetInfo;

    /// <summary>
    /// Set the don't-fragment bit on every datagram sent (IP_MTU_DISCOVER = IP_PMTUDISC_DO), as LiteNetLib's sockets do:
    /// a datagram too big for the path is refused instead of fragmented, which is what MTU probes rely on. The kernel
    /// then also skips the per-datagram IP identification, a counter shared by every core.
    /// </summary>
    public bool dontFragment;
}
