namespace Tangloop.Engine.Net;

/// <summary>
/// A connection of a <see cref="NetDriver"/>. The default value is the empty connection. A handle whose connection
/// was closed compares unequal to every newer connection, even one that reuses its slot.
/// </summary>
public readonly struct NetConnection : IEquatable<NetConnection>
{
    internal readonly int slot;
    internal readonly int generation;

    internal NetConnection(int slot, int generation)
    {
        this.slot = slot;
        this.generation = generation;
    }

    /// <summary>The empty connection value.</summary>
    public static NetConnection Null => default;

    /// <summary>False for the empty connection value.</summary>
    public bool IsCreated => generation != 0;

    public bool Equals(NetConnection other) => slot == other.slot && generation == other.generation;

    public override bool Equals(object? obj) => obj is NetConnection other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(slot, generation);

    public override string ToString() => IsCreated ? $"Connection {slot}:{generation}" : "Connection (none)";

    public static bool operator ==(NetConnection left, NetConnection right) => left.Equals(right);

    public static bool operator !=(NetConnection left, NetConnection right) => !left.Equals(right);
}
