using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using Tangloop.Engine.Net;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Scripts.Multiplayer.Practice;

namespace Tangloop.MatchLoad;

/// <summary>
/// One headless player on its own socket and source address: a LiteNetLib manager in manual mode (no threads of its
/// own), driven by a load thread that holds many players. The thread polls the player's socket only when it has a
/// datagram (<see cref="Receive"/>) and gives it one turn per poll slot (<see cref="Slot"/>).
/// A silent one is a flooder: it connects, never introduces itself, and connects again whenever it is dropped.
/// A practicing one plays a real round (a practice player's policy on the game's round code) and sends that
/// round's states, 68 bytes while it plays and 5 once it is over; two seconds after a loss it starts a new round,
/// so a long window keeps the mix of a busy server.
/// </summary>
internal sealed class LoadClient : INetEventListener
{
    private const string KEY = "Tangloop/1";
    private readonly byte[] ownInfo;
    private readonly IPAddress local;
    private readonly bool silent;
    private IPEndPoint? server;
    private bool reconnect;
    private long reconnectAt;
    private readonly byte[] state = new byte[GameState.FULL_SIZE];
    private NetPeer? peer;
    private ushort sequence;

    // Window counters (written by the owning load thread, read by the coordinator after the window).
    public long relays;
    public long entries;
    public bool counting;

    /// <summary>Own states sent in the window, and how many of them came back in a relay (each counted once).</summary>
    public long statesSent;
    public long statesBack;
    private int lastBack = -1;

    // A game's view of one other player of the match: received ticks queued by tick and applied once per game
    // frame, catching up to at most two waiting, as the game's recorder does. The watched player's sequence number
    // stands for its strand position, so a jump is how many of its states one frame moved it by.
    private readonly List<(uint tick, int seq)> watchQueue = new();
    private int watchedSeq = -1;
    private int polls;

    /// <summary>Polls per game frame (the load threads poll four times a tick).</summary>
    public int pollsPerFrame = 4;

    /// <summary>Players in this client's match (from its game start).</summary>
    public int matchSize = 5;

    /// <summary>In the window: game frames, the largest jump of the watched player, and frames that moved it by 3 or more.</summary>
    public long frames;
    public int maxJump;
    public long bigJumps;

    /// <summary>Every tick relay received since the start, window or not.</summary>
    public long relaysTotal;

    private readonly int number;
    private readonly NetWriter practiceState = new(GameState.FULL_SIZE);
    private PracticePlayer? practice;
    private int practiceRounds;
    private int overTicks;

    public LoadClient(int number, IPAddress local, bool silent = false, bool practicing = false)
    {
        this.number = number;
        this.local = local;
        this.silent = silent;
        this.practicing = practicing;
        ownInfo = Encoding.UTF8.GetBytes(new BrPlayer("load" + number, number * 0.25f, number % 4).ToJson());
        // One datagram per receive: the load thread's epoll is level-triggered and reports a socket again while
        // datagrams wait, so no poll asks an empty socket. Native sockets send without building an address object.
        manager = new LoadSocketManager(this) { ChannelsCount = 2, AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10000, MaxPacketPerManualReceive = 1,
            UseNativeSockets = true };
    }

    public LoadSocketManager manager { get; }

    /// <summary>The OS handle of the player's socket once connected (for the load thread's epoll).</summary>
    public IntPtr socketHandle => manager.socket?.Handle ?? IntPtr.Zero;

    /// <summary>Sends the states of a real round instead of a fixed 68-byte state.</summary>
    public bool practicing { get; }

    /// <summary>Bytes of own states sent in the window (to report the real state sizes).</summary>
    public long bytesSent;
    public int playerIndex { get; private set; } = -1;
    public bool inMatch => playerIndex >= 0;

    public bool isConnected => peer != null && peer.ConnectionState == ConnectionState.Connected;

    /// <summary>Connections this client made (more than one for a flooder that was dropped or refused).</summary>
    public int connects;

    public void Connect(IPEndPoint server)
    {
        this.server = server;
        manager.StartInManualMode(local, IPAddress.IPv6Any, 0);
        peer = manager.Connect(server, KEY);
        connects++;
    }

    /// <summary>When this client sends its next state (Stopwatch ticks); clients start at spread-out phases.</summary>
    public long nextSend;

    /// <summary>Takes one arrived datagram (the load thread saw the socket readable).</summary>
    public void Receive() => manager.PollEvents();

    private long lastUpdate;

    /// <summary>
    /// One poll slot: a game frame every <see cref="pollsPerFrame"/> slots; the own state when its turn at the tick
    /// rate has come, sent at once; the transport's bookkeeping (acknowledgements, pings, handshake resends) with
    /// each send, and once a frame for a player that does not send yet.
    /// </summary>
    public void Slot(long now, long sendPeriod)
    {
        var frame = ++polls % pollsPerFrame == 0;
        if (frame)
        {
            GameFrame();
        }
        if (reconnect && server != null && now >= reconnectAt)
        {
            reconnect = false;
            peer = manager.Connect(server, KEY);
            connects++;
        }
        var sent = false;
        if (now >= nextSend && inMatch && peer != null && peer.ConnectionState == ConnectionState.Connected)
        {
            nextSend = Math.Max(nextSend + sendPeriod, now - sendPeriod / 2);
            var length = state.Length;
            if (practicing)
            {
                length = PracticeState(sendPeriod);
            }
            else
            {
                state[0] = (byte)MatchMessages.gameStateUpdate;
                state[1] = (byte)playerIndex;
                BinaryPrimitives.WriteUInt16LittleEndian(state.AsSpan(3), sequence++);
            }
            peer.Send(state, 0, length, 0, DeliveryMethod.Unreliable);
            sent = true;
            if (counting)
            {
                statesSent++;
                bytesSent += length;
            }
        }
        if (sent || (frame && !(inMatch && isConnected)))
        {
            var elapsed = lastUpdate == 0 ? 1f : (float)((now - lastUpdate) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
            lastUpdate = now;
            manager.ManualUpdate(Math.Max(elapsed, 0.001f));
        }
    }

    /// <summary>Steps the own round one tick and puts its state into the send buffer; returns its length.</summary>
    private int PracticeState(long sendPeriod)
    {
        if (practice == null || (practice.isGameOver && ++overTicks > 120))
        {
            practice?.Dispose();
            var seed = -10000f + (20000f * (((number * 7919) + (practiceRounds * 104729)) % 20000 / 20000f));
            practice = new PracticePlayer(new BrPlayer("load" + number, seed, number % 4), (PracticeSkill)((number + practiceRounds) % 3), (number * 31) + practiceRounds);
            practice.Start();
            practiceRounds++;
            overTicks = 0;
        }
        var s = practice.Step((float)sendPeriod / System.Diagnostics.Stopwatch.Frequency, (byte)playerIndex);
        practiceState.Reset();
        BrMessageWriter.WriteGameState(practiceState, s);
        practiceState.written.CopyTo(state);
        return practiceState.written.Length;
    }

    public void ResetWindow()
    {
        frames = 0;
        maxJump = 0;
        bigJumps = 0;
        bytesSent = 0;
        relays = 0;
        entries = 0;
        statesSent = 0;
        statesBack = 0;
    }

    public void Stop() => manager.Stop(true);

    public void OnPeerConnected(NetPeer connected)
    {
        if (silent)
        {
            return;
        }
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
        // Each fixed state carries its sequence number in the score field: find the own entry to see which came
        // back. A real round's states have no sequence; each relay that holds the own entry counts once.
        var tick = BinaryPrimitives.ReadUInt32LittleEndian(bytes);
        var watched = (playerIndex + 1) % Math.Max(1, matchSize);
        for (int k = 0, at = 5; k < bytes[4] && at + GameState.GAME_OVER_SIZE <= bytes.Length; k++)
        {
            var size = (bytes[at + 2] & 1) == 1 ? GameState.GAME_OVER_SIZE : GameState.FULL_SIZE;
            if (bytes[at + 1] == watched && watched != playerIndex && !practicing)
            {
                var i = watchQueue.Count;
                while (i > 0 && watchQueue[i - 1].tick > tick)
                {
                    i--;
                }
                watchQueue.Insert(i, (tick, BinaryPrimitives.ReadUInt16LittleEndian(bytes[(at + 3)..])));
            }
            if (bytes[at + 1] == playerIndex && practicing)
            {
                statesBack++;
            }
            else if (bytes[at + 1] == playerIndex)
            {
                int seq = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(at + 3)..]);
                if (seq != lastBack)
                {
                    lastBack = seq;
                    statesBack++;
                }
            }
            at += size;
        }
    }

    private void GameFrame()
    {
        if (watchQueue.Count == 0)
        {
            return;
        }
        var taken = 1;
        while (watchQueue.Count - taken > 2)
        {
            taken++;
        }
        var seq = watchQueue[taken - 1].seq;
        watchQueue.RemoveRange(0, taken);
        if (watchedSeq >= 0 && counting)
        {
            frames++;
            // A late tick applied after a newer one moves the copy back: that is a jump too.
            var jump = Math.Abs((int)(short)(seq - watchedSeq));
            maxJump = Math.Max(maxJump, jump);
            if (jump >= 3)
            {
                bigJumps++;
            }
        }
        watchedSeq = seq;
    }

    private void ReadGameStart(ReadOnlySpan<byte> bytes)
    {
        matchSize = bytes[1];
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
