using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Tangloop.MatchLoad;

/// <summary>
/// One headless player on its own socket and source address: a LiteNetLib manager in manual mode (no threads of its
/// own), driven by a load thread that holds many players. The thread polls the player's socket only when it has a
/// datagram (<see cref="Receive"/>) and gives it one turn per poll slot (<see cref="Slot"/>).
/// A silent one is a flooder: it connects, never introduces itself, and connects again whenever it is dropped.
/// </summary>
internal sealed class LoadClient : LoadPlayer, INetEventListener
{
    private readonly IPAddress local;
    private readonly bool silent;
    private IPEndPoint? server;
    private bool reconnect;
    private long reconnectAt;
    private NetPeer? peer;

    public LoadClient(int number, IPAddress local, bool silent = false, bool practicing = false)
        : base(number, practicing)
    {
        this.local = local;
        this.silent = silent;
        // One datagram per receive: the load thread's epoll is level-triggered and reports a socket again while
        // datagrams wait, so no poll asks an empty socket. Native sockets send without building an address object.
        manager = new LoadSocketManager(this) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10000, MaxPacketPerManualReceive = 1,
            UseNativeSockets = true };
    }

    public LoadSocketManager manager { get; }

    /// <summary>The OS handle of the player's socket once connected (for the load thread's epoll).</summary>
    public IntPtr socketHandle => manager.socket?.Handle ?? IntPtr.Zero;

    public override bool isConnected => peer != null && peer.ConnectionState == ConnectionState.Connected;

    public void Connect(IPEndPoint server)
    {
        this.server = server;
        manager.StartInManualMode(local, IPAddress.IPv6Any, 0);
        peer = manager.Connect(server, KEY);
        connects++;
    }

    /// <summary>Takes one arrived datagram (the load thread saw the socket readable).</summary>
    public void Receive() => manager.PollEvents();

    private long lastUpdate;

    /// <summary>
    /// One poll slot: a game frame every <see cref="LoadPlayer.pollsPerFrame"/> slots; the own state when its turn at the tick
    /// rate has come, sent at once; the transport's bookkeeping (acknowledgements, pings, handshake resends) with
    /// each send, and once a frame for a player that does not send yet.
    /// </summary>
    public void Slot(long now, long sendPeriod)
    {
        var frame = StepFrame();
        if (reconnect && server != null && now >= reconnectAt)
        {
            reconnect = false;
            peer = manager.Connect(server, KEY);
            connects++;
        }
        var sent = false;
        if (peer != null && StateDue(now, sendPeriod))
        {
            var length = BuildState(sendPeriod);
            peer.Send(state, 0, length, 0, DeliveryMethod.Unreliable);
            sent = true;
        }
        if (sent || (frame && !(inMatch && isConnected)))
        {
            var elapsed = lastUpdate == 0 ? 1f : (float)((now - lastUpdate) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
            lastUpdate = now;
            manager.ManualUpdate(Math.Max(elapsed, 0.001f));
        }
    }

    public override void Stop() => manager.Stop(true);

    public void OnPeerConnected(NetPeer connected)
    {
        if (silent)
        {
            return;
        }
        var info = new byte[playerInfoLength];
        WritePlayerInfo(info);
        connected.Send(info, 1, DeliveryMethod.ReliableOrdered);
    }

    public void OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var bytes = reader.GetRemainingBytesSpan();
        if (deliveryMethod == DeliveryMethod.ReliableOrdered)
        {
            OnReliable(bytes);
        }
        else
        {
            OnRelay(bytes);
        }
    }

    public void OnPeerDisconnected(NetPeer p, DisconnectInfo disconnectInfo)
    {
        // A flooder comes back a quarter of a second later, about as fast as a handshake round trip allows.
        reconnect = silent;
        reconnectAt = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 4;
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(NetPeer p, int latency)
    {
    }

    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
}
