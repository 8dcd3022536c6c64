namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// What a server's thread hands the game thread: events with their payloads in an arena, double-buffered. The server
/// thread fills one batch while holding <see cref="gate"/> for a whole batch of datagrams (not per datagram); the
/// game thread swaps the batches under the gate once per update and reads its batch at leisure, so the payload bytes
/// are copied once on the way in and nothing is allocated once the arenas have grown to the traffic.
/// </summary>
internal sealed class WireInbox
{
    public readonly object gate = new();
    private Batch writing = new();
    private Batch reading = new();

    /// <summary>Server thread, holding <see cref="gate"/>.</summary>
    public void Add(WireEventKind kind, WirePeer peer, byte channel, ReadOnlySpan<byte> payload)
        => writing.Add(kind, peer.index, peer.generation, channel, payload);

    /// <summary>Game thread: takes what came since the last call; valid until the next call.</summary>
    public Batch Take()
    {
        lock (gate)
        {
            (writing, reading) = (reading, writing);
            writing.Clear();
        }
        return reading;
    }

    public struct Event
    {
        public WireEventKind kind;
        public byte channel;
        public int peer;
        public int generation;
        public int offset;
        public int length;
    }

    /// <summary>
    /// Room a batch starts with: a tick of a thousand players on one socket (states of 68 bytes) with room for a few
    /// late updates, so a loaded server does not spend its first minutes growing it a doubling at a time.
    /// </summary>
    public const int START_BYTES = 256 * 1024;

    public sealed class Batch
    {
        public Event[] events = new Event[4096];
        public byte[] arena = new byte[START_BYTES];
        public int count;
        private int used;

        public ReadOnlySpan<byte> Payload(in Event e) => arena.AsSpan(e.offset, e.length);

        public void Add(WireEventKind kind, int peer, int generation, byte channel, ReadOnlySpan<byte> payload)
        {
            if (count == events.Length)
            {
                Array.Resize(ref events, events.Length * 4);
            }
            if (used + payload.Length > arena.Length)
            {
                Array.Resize(ref arena, Math.Max(arena.Length * 4, used + payload.Length));
            }
            payload.CopyTo(arena.AsSpan(used));
            events[count++] = new Event { kind = kind, channel = channel, peer = peer, generation = generation, offset = used, length = payload.Length };
            used += payload.Length;
        }

        public void Clear()
        {
            count = 0;
            used = 0;
        }
    }
}
