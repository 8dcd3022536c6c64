namespace Tangloop.Game.Scripts.Replay;

/// <summary>
/// The round's random source (seeds, meatball places and kinds). Its whole state is one 64-bit number, so a
/// round record can store it and a replay draws the same values on any machine and runtime: the framework's
/// generator keeps its state private and its algorithm is free to change between versions.
/// </summary>
public sealed class RoundRandom
{
    /// <summary>An unseeded source, for a player's own rounds.</summary>
    public RoundRandom()
        : this((ulong)System.Random.Shared.NextInt64())
    {
    }

    public RoundRandom(ulong seed) => state = seed;

    /// <summary>The generator's whole state; setting it resumes the sequence from there.</summary>
    public ulong state { get; set; }

    /// <summary>SplitMix64: one addition and a bit mix per draw, every state reachable.</summary>
    public ulong NextUInt64()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A uniform float in [0, 1): the top 24 bits, each value exact in a float.</summary>
    public float NextSingle() => (NextUInt64() >> 40) * (1f / (1 << 24));

    /// <summary>A uniform float between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (NextSingle() * (max - min));
}
