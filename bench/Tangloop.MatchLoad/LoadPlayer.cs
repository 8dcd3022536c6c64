using System.Buffers.Binary;
using System.Text;
using Tangloop.Engine.Net;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Scripts.Multiplayer.Practice;

namespace Tangloop.MatchLoad;

/// <summary>
/// What every load player does and counts, whatever carries its datagrams (<see cref="LoadClient"/> on LiteNetLib,
/// <see cref="RawPlayer"/> on the wire protocol itself): its player info, its state each tick, the game start that
/// gives it its index, and the window's figures: relays received, own states sent and seen back, and a game's view
/// of one other player of its match. Both kinds count through this one class, so their figures compare.
/// A practicing one plays a real round (a practice player's policy on the game's round code) and sends that
/// round's states, 68 bytes while it plays and 5 once it is over; two seconds after a loss it starts a new round,
/// so a long window keeps the mix of a busy server.
/// </summary>
internal abstract class LoadPlayer
{
    protected const string KEY = "Tangloop/1";

    /// <summary>The player-info message's text (UTF-8 JSON); the game start names the players by it.</summary>
    protected readonly byte[] ownInfo;

    /// <summary>The own state of the tick, built by <see cref="BuildState"/>.</summary>
    protected readonly byte[] state = new byte[GameState.FULL_SIZE];
    private ushort sequence;

    // Window counters (written by the owning load thread, read by the coordinator after the window).
    public long relays;
    public long entries;
    public bool counting;

    /// <summary>The first and last tick numbers of the relays received in the window: what it should have received in between.</summary>
    public uint firstTick = uint.MaxValue;
    public uint lastTick;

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

    /// <summary>Poll slots per game frame.</summary>
    public int pollsPerFrame = 4;

    /// <summary>Players in this player's match (from its game start).</summary>
    public int matchSize = 5;

    /// <summary>In the window: game frames, the largest jump of the watched player, and frames that moved it by 3 or more.</summary>
    public long frames;
    public int maxJump;
    public long bigJumps;

    /// <summary>Every tick relay received since the start, window or not.</summary>
    public long relaysTotal;

    protected readonly int number;
    private readonly NetWriter practiceState = new(GameState.FULL_SIZE);
    private PracticePlayer? practice;
    private int practiceRounds;
    private int overTicks;

    protected LoadPlayer(int number, bool practicing)
    {
        this.number = number;
        this.practicing = practicing;
        ownInfo = Encoding.UTF8.GetBytes(new BrPlayer("load" + number, number * 0.25f, number % 4).ToJson());
    }

    /// <summary>Sends the states of a real round instead of a fixed 68-byte state.</summary>
    public bool practicing { get; }

    /// <summary>Bytes of own states sent in the window (to report the real state sizes).</summary>
    public long bytesSent;
    public int playerIndex { get; private set; } = -1;
    public bool inMatch => playerIndex >= 0;

    public abstract bool isConnected { get; }

    /// <summary>Connections this player made (more than one for a flooder that was dropped or refused).</summary>
    public int connects;

    /// <summary>When this player sends its next state (Stopwatch ticks); players start at spread-out phases.</summary>
    public long nextSend;

    public abstract void Stop();

    /// <summary>The player-info message: the text's byte count (2 bytes, little-endian) and its UTF-8 bytes; returns its length.</summary>
    protected int WritePlayerInfo(Span<byte> to)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(to, (ushort)ownInfo.Length);
        ownInfo.CopyTo(to[2..]);
        return 2 + ownInfo.Length;
    }

    /// <summary>Bytes of the player-info message.</summary>
    protected int playerInfoLength => 2 + ownInfo.Length;

    /// <summary>Counts a poll slot; true when a game frame is due (every <see cref="pollsPerFrame"/> slots), which it then runs.</summary>
    protected bool StepFrame()
    {
        var frame = ++polls % pollsPerFrame == 0;
        if (frame)
        {
            GameFrame();
        }
        return frame;
    }

    /// <summary>True when the own state is due (in a match, connected, its phase come round); moves the phase on.</summary>
    protected bool StateDue(long now, long sendPeriod)
    {
        if (now < nextSend || !inMatch || !isConnected)
        {
            return false;
        }
        nextSend += sendPeriod;
        if (nextSend < now - (sendPeriod / 2))
        {
            // Behind by more than half a period: the first state of a match, or a late turn. Whole periods are
            // skipped, so the player keeps its own phase. Moving it to "now" instead put the five players of a
            // match, who all hear the game start at once, into one phase, and a match whose phase lay at the
            // server's tick sent all its states a tick late now and then: a relay missed for want of a state.
            nextSend += ((now - (sendPeriod / 2) - nextSend) / sendPeriod + 1) * sendPeriod;
        }
        return true;
    }

    /// <summary>Writes this tick's own state into <see cref="state"/>, counts it as sent and returns its length.</summary>
    protected int BuildState(long sendPeriod)
    {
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
        if (counting)
        {
            statesSent++;
            bytesSent += length;
        }
        return length;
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
        firstTick = uint.MaxValue;
        lastTick = 0;
        entries = 0;
        statesSent = 0;
        statesBack = 0;
    }

    /// <summary>A message of the reliable channel (queue update or game start).</summary>
    protected void OnReliable(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 2 && bytes[0] == (byte)QueueMessages.gameStart && !inMatch)
        {
            ReadGameStart(bytes);
        }
    }

    /// <summary>A message of the unreliable channel: a tick relay.</summary>
    protected void OnRelay(ReadOnlySpan<byte> bytes)
    {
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
        var relayTick = BinaryPrimitives.ReadUInt32LittleEndian(bytes);
        firstTick = Math.Min(firstTick, relayTick);
        lastTick = Math.Max(lastTick, relayTick);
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
}
