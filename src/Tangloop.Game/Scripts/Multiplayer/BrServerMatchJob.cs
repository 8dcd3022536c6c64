using System.Runtime.InteropServices;
using Tangloop.Engine.Jobs;
using Tangloop.Engine.Net;
using Tangloop.Engine.Platform;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// Per match: advances its tick, takes each player's newest state of this frame and relays all of them to
/// every player of the match. Touches only match i and its own slots; matches run in parallel.
/// </summary>
public struct BrServerMatchJob : IJobParallelFor
{
    public NetDriverConcurrent driver;
    public List<BrMatch> matches;
    public List<NetConnection> matchConnections;
    public int playersPerMatch;
    public float time;

    /// <summary>Real seconds of this frame: the practice players' rounds advance by it.</summary>
    public float frameSeconds;
    public ILog log;

    /// <summary>Tick relays handed to the transport so far (one counter for the server, for diagnostics).</summary>
    public long[] relaysSent;

    /// <summary>Payloads that were not relayed because they are no well-formed state of their sender.</summary>
    public long[] payloadsRefused;

    /// <summary>Relays not sent because no state of the match arrived in the tick, one per player connected.</summary>
    public long[] relaysSkipped;

    /// <summary>Counts what the item allocates off the game thread (the tick must allocate nothing in steady state).</summary>
    internal TickAllocation allocation;

    public void Execute(int i)
    {
        var begun = TickAllocation.Begin();
        try
        {
            Relay(i);
        }
        finally
        {
            allocation.End(begun);
        }
    }

    private void Relay(int i)
    {
        ref var match = ref CollectionsMarshal.AsSpan(matches)[i];
        match.tick++;
        // The relay is built once and the same bytes go to every player: tick, count (set at the end), states. The
        // buffers are the match's own, made on its first tick: buffers per thread would be made again by every
        // pool thread new to the work, in the middle of a steady match.
        var relay = match.relayBuffer ??= new NetWriter(BrMatch.RELAY_CAPACITY);
        var payload = match.lastPayload ??= new byte[GameState.FULL_SIZE];
        relay.Reset();
        relay.WriteUInt(match.tick);
        relay.WriteByte(0);
        var count = 0;
        var slots = CollectionsMarshal.AsSpan(matchConnections).Slice(i * playersPerMatch, playersPerMatch);
        for (var k = 0; k < slots.Length; k++)
        {
            if (slots[k] == NetConnection.Null)
            {
                // A practice player plays its tick here and is relayed like anyone who sent a state.
                var bot = match.practice?[k];
                if (bot != null)
                {
                    var state = bot.Step(frameSeconds, (byte)k);
                    BrMessageWriter.WriteGameState(relay, state);
                    count++;
                }
                continue;
            }
            // A later payload of the slot replaces an earlier one; only the first bytes matter, a longer one is never relayed.
            var length = -1;
            NetEventType e;
            while ((e = driver.PopEventForConnection(slots[k], out var reader, out _)) != NetEventType.Empty)
            {
                if (e == NetEventType.Data)
                {
                    var bytes = reader.payload;
                    length = bytes.Length;
                    bytes[..Math.Min(bytes.Length, payload.Length)].CopyTo(payload);
                }
                else if (e == NetEventType.Disconnect)
                {
                    BrServerLog.Info(log, time, "[BR] Client disconnected");
                    slots[k] = NetConnection.Null;
                    break;
                }
            }
            if (length > 0 && length <= payload.Length && BrMessageReader.IsPlayerState(new ReadOnlySpan<byte>(payload, 0, length), k))
            {
                relay.WriteBytes(new ReadOnlySpan<byte>(payload, 0, length));
                count++;
            }
            else if (length >= 0)
            {
                Interlocked.Increment(ref payloadsRefused[0]);
            }
        }
        if (count == 0)
        {
            var waiting = 0;
            for (var k = 0; k < slots.Length; k++)
            {
                waiting += slots[k] != NetConnection.Null ? 1 : 0;
            }
            if (waiting > 0)
            {
                Interlocked.Add(ref relaysSkipped[0], waiting);
            }
            return;
        }
        relay.SetByte(4, (byte)count);
        var sent = 0;
        for (var k = 0; k < slots.Length; k++)
        {
            if (slots[k] != NetConnection.Null && driver.Send(NetPipeline.Null, slots[k], relay.written) > 0)
            {
                sent++;
            }
        }
        Interlocked.Add(ref relaysSent[0], sent);
    }
}
