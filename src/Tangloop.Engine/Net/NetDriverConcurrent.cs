namespace Tangloop.Engine.Net;

/// <summary>
/// The per-connection part of a <see cref="NetDriver"/> for work items running at the same time on several threads:
/// sending (each thread writes into its own writer) and, one thread per connection, taking events and disconnecting.
/// </summary>
public readonly struct NetDriverConcurrent
{
    private readonly NetDriver? driver;

    internal NetDriverConcurrent(NetDriver driver)
    {
        this.driver = driver;
    }

    public bool isCreated => driver != null && driver.isCreated;

    /// <inheritdoc cref="NetDriver.PopEventForConnection(NetConnection, out NetReader, out NetPipeline)"/>
    public NetEventType PopEventForConnection(NetConnection connection, out NetReader reader, out NetPipeline pipeline)
    {
        if (driver == null)
        {
            reader = default;
            pipeline = default;
            return NetEventType.Empty;
        }
        return driver.PopEventForConnection(connection, out reader, out pipeline);
    }

    /// <inheritdoc cref="NetDriver.PopEventForConnection(NetConnection, out NetReader)"/>
    public NetEventType PopEventForConnection(NetConnection connection, out NetReader reader)
        => PopEventForConnection(connection, out reader, out _);

    /// <inheritdoc cref="NetDriver.Disconnect"/>
    public int Disconnect(NetConnection connection) => driver?.Disconnect(connection) ?? NetDriver.ERROR_INVALID_CONNECTION;

    public int BeginSend(NetPipeline pipeline, NetConnection connection, out NetWriter writer)
    {
        if (driver == null)
        {
            writer = new NetWriter(16);
            return NetDriver.ERROR_INVALID_CONNECTION;
        }
        return driver.BeginSend(pipeline, connection, out writer);
    }

    public int BeginSend(NetConnection connection, out NetWriter writer) => BeginSend(default, connection, out writer);

    public int EndSend(NetWriter writer) => driver?.EndSend(writer) ?? NetDriver.ERROR_INVALID_CONNECTION;

    public void AbortSend(NetWriter writer) => driver?.AbortSend(writer);

    /// <inheritdoc cref="NetDriver.Send"/>
    public int Send(NetPipeline pipeline, NetConnection connection, ReadOnlySpan<byte> payload)
        => driver?.Send(pipeline, connection, payload) ?? NetDriver.ERROR_INVALID_CONNECTION;
}
