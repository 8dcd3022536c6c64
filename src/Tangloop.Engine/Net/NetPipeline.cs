namespace Tangloop.Engine.Net;

/// <summary>
/// A delivery route over a connection. The default value is the plain unreliable, unfragmented channel;
/// <see cref="NetDriver.CreatePipeline"/> makes the reliable one (fragmentation, then reliable in-order delivery).
/// </summary>
public readonly struct NetPipeline : IEquatable<NetPipeline>
{
    internal readonly byte id;

    internal NetPipeline(byte id)
    {
        this.id = id;
    }

    /// <summary>The unreliable channel.</summary>
    public static NetPipeline Null => default;

    /// <summary>Unreliable channel number.</summary>
    internal const byte UNRELIABLE = 0;

    /// <summary>Reliable ordered channel number (fragments long payloads).</summary>
    internal const byte RELIABLE = 1;

    /// <summary>Channels every driver opens; both ends of a connection must agree on it.</summary>
    internal const int CHANNEL_COUNT = 2;

    public bool isReliable => id == RELIABLE;

    public bool Equals(NetPipeline other) => id == other.id;

    public override bool Equals(object? obj) => obj is NetPipeline other && Equals(other);

    public override int GetHashCode() => id;

    public static bool operator ==(NetPipeline left, NetPipeline right) => left.Equals(right);

    public static bool operator !=(NetPipeline left, NetPipeline right) => !left.Equals(right);
}
