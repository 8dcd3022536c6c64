namespace Tangloop.Engine.Net.Wire;

/// <summary>What <see cref="WireReliableReceiver.Receive"/> did with a packet.</summary>
public enum WireReceiveResult
{
    /// <summary>Outside the window: ignored, no ack due for it.</summary>
    Dropped,

    /// <summary>Had already: ignored, but the ack is due again.</summary>
    Duplicate,

    /// <summary>Came early: kept until the packets before it have come.</summary>
    Held,

    /// <summary>The next in order: the caller uses it now.</summary>
    Deliver,
}
