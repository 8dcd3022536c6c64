using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Tangloop.LeaderboardServer;

/// <summary>
/// Remembers which storage key belongs to an id hash, so busy players cost one query less per request.
/// Ids never change owner, so an entry can only be missing, never wrong. Bounded by starting over.
/// </summary>
internal sealed class UserKeyCache
{
    // Room for every player of a board of a couple of million (about 50 bytes an entry): a cache smaller
    // than the player base turns most rank requests into a database lookup once it has filled.
    private const int MAX_ENTRIES = 2_000_000;

    private readonly ConcurrentDictionary<UInt128, long> keys = new();

    // Counted here: ConcurrentDictionary.Count takes every lock of the table.
    private int count;

    public bool TryGet(byte[] idHash, out long userKey) => keys.TryGetValue(Key(idHash), out userKey);

    public void Add(byte[] idHash, long userKey)
    {
        if (Volatile.Read(ref count) >= MAX_ENTRIES)
        {
            keys.Clear();
            Volatile.Write(ref count, 0);
        }
        if (keys.TryAdd(Key(idHash), userKey))
        {
            Interlocked.Increment(ref count);
        }
    }

    // 128 bits of a SHA-256 keep two ids apart as surely as the ids' own 128 random bits.
    private static UInt128 Key(byte[] idHash) => BinaryPrimitives.ReadUInt128LittleEndian(idHash);
}
