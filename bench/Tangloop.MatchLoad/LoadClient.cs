using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using Tangloop.Game.Scripts.Multiplayer;

namespace Tangloop.MatchLoad;

/// <summary>One headless player on its own socket (LiteNetLib in manual mode, driven by a load thread).</summary>
internal sealed class LoadClient : INetEventListener
{
    private const string KEY = "Tangloop/1";
    private readonly byte[] ownInfo;
    private readonly byte[] state = new byte[GameState.FULL_SIZE];
    private NetPeer? peer;
    private ushort sequence;

    // Window counters (written by the owning load thread, read by the coordinator after the window).
    public long relays;
    public long entries;
    public bool counting;

    /// <summary>Every tick relay received since the start, window or not.</summary>
    public long relaysTotal;

    public LoadClient(int number)
    {
        ownInfo = Encoding.UTF8.GetBytes(new BrPlayer("load" + number, number * 0.25f, number % 4).ToJson());
        manager = new NetManager(this) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10000 };
    }

    public NetManager manager { get; }
    public int playerIndex { get; private set; } = -1;
    public bool inMatch => playerIndex >= 0;

    public void Connect(IPEndPoint server)
    {
        manager.StartInManualMode(0);
        peer = manager.Connect(server, KEY);
    }

    /// <summary>When this client sends its next state (Stopwatch ticks); clients start at spread-out phases.</summary>
    public long nextSend;

    /// <summary>One poll: receive, send the own state when its 60 Hz turn has come, run the transport's bookkeeping.</summary>
    public void Frame(float elapsedMs, long now, long sendPeriod)
    {
        manager.PollEvents();
        if (now >= nextSend && inMatch && peer != null && peer.ConnectionState == ConnectionState.Connected)
        {
            nextSend = Math.Max(nextSend + sendPeriod, now - sendPeriod / 2);
            state[0] = (byte)MatchMessages.gameStateUpdate;
            state[1] = (byte)playerIndex;
            BinaryPrimitives.WriteUInt16LittleEndian(state.AsSpan(3), sequence++);
            peer.Send(state, 0, state.Length, 0, DeliveryMethod.Unreliable);
        }
        manager.ManualUpdate(elapsedMs);
    }

    public void ResetWindow()
    {
        relays = 0;
        entries = 0;
    }

    public void Stop() => manager.Stop(true);

    public void OnPeerConnected(NetPeer connected)
    {
        var w = new LiteNetLib.Utils.NetDataWriter();
        w.Put((ushort)ownInfo.Length);
        w.Put(ownInfo);
        connected.Send(w, 1, DeliveryMethod.ReliableOrdered);
    }

    public void OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var bytes = reader.GetRemainingBytesSpan();
        if (deliveryMethod == DeliveryMethod.ReliableOrdered)
        {
            if (bytes.Length >= 2 && bytes[0] == (byte)QueueMessages.gameStart && !inMatch)
            {
                ReadGameStart(bytes);
            }
            return;
        }
        if (bytes.Length < 5)
        {
            return;
        }
        relaysTotal++;
        if (!counting)
        {
            return;
        }
        relays++;
        entries += bytes[4];
    }

    private void ReadGameStart(ReadOnlySpan<byte> bytes)
    {
        int n = bytes[1];
        var at = 2;
        var found = -1;
        for (var i = 0; i < n && at + 2 <= bytes.Length; i++)
        {
            int count = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
            at += 2;
            if (at + count > bytes.Length)
            {
                return;
            }
            if (bytes.Slice(at, count).SequenceEqual(ownInfo))
            {
                found = i;
            }
            at += count;
        }
        playerIndex = found;
    }

    public void OnPeerDisconnected(NetPeer p, DisconnectInfo disconnectInfo)
    {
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
