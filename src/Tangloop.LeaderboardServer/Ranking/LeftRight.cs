namespace Tangloop.LeaderboardServer.Ranking;

/// <summary>
/// Two copies of one state, so readers never wait for a writer: readers enter whichever copy is current,
/// the writer changes the other, makes it current, waits until the last reader has left the old one and
/// then changes that one the same way. A change costs readers nothing but the second copy's memory;
/// readers only ever see a state with a change fully applied or not at all.
/// One writer at a time: the caller serializes <see cref="Write"/>.
/// </summary>
internal sealed class LeftRight<T> where T : class
{
    private readonly T[] sides;
    // Reader counts of the two copies, each on a cache line of its own (STRIDE ints apart), so readers of
    // one copy do not slow those of the other.
    private const int STRIDE = 32;
    private readonly int[] readers = new int[2 * STRIDE];
    private int active;

    public LeftRight(T first, T second)
    {
        sides = [first, second];
    }

    /// <summary>Enters the current copy; keep the scope short and never await inside it, since the next change waits for it.</summary>
    public ReadScope Read()
    {
        while (true)
        {
            var side = Volatile.Read(ref active);
            // Full fences on both sides: either the writer sees this count, or this reader sees the switch and backs out.
            Interlocked.Increment(ref readers[side * STRIDE]);
            if (Volatile.Read(ref active) == side)
            {
                return new ReadScope(this, side);
            }
            Interlocked.Decrement(ref readers[side * STRIDE]);
        }
    }

    /// <summary>Applies <paramref name="change"/> to both copies in turn; it must change them the same way.</summary>
    public void Write(Action<T> change)
    {
        var spare = 1 - active;
        change(sides[spare]);
        Interlocked.Exchange(ref active, spare);
        var old = 1 - spare;
        var spin = new SpinWait();
        while (Volatile.Read(ref readers[old * STRIDE]) != 0)
        {
            spin.SpinOnce();
        }
        change(sides[old]);
    }

    public readonly ref struct ReadScope
    {
        private readonly LeftRight<T> owner;
        private readonly int side;

        internal ReadScope(LeftRight<T> owner, int side)
        {
            this.owner = owner;
            this.side = side;
        }

        public T Value => owner.sides[side];

        public void Dispose() => Interlocked.Decrement(ref owner.readers[side * STRIDE]);
    }
}
