namespace Tangloop.Engine.Net.Wire;

/// <summary>Sequence numbers of the reliable channels and pings: 15 bits that wrap, compared within half the range.</summary>
public static class WireSequence
{
    /// <summary>Sequence numbers run from 0 to one below this, then wrap.</summary>
    public const int MAX = 32768;

    /// <summary>Half of <see cref="MAX"/>: a number this far or farther ahead counts as behind.</summary>
    public const int HALF = 16384;

    /// <summary>
    /// How far <paramref name="number"/> is ahead of <paramref name="expected"/> (negative: behind), in
    /// -<see cref="HALF"/> .. <see cref="HALF"/> - 1, across the wrap.
    /// </summary>
    public static int Relative(int number, int expected) => (number - expected + MAX + HALF) % MAX - HALF;

    /// <summary>The number after <paramref name="number"/>.</summary>
    public static int Next(int number) => (number + 1) % MAX;
}
