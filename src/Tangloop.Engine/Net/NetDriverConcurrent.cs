namespace Tangloop.Engine.Net;

/// <summary>
/// The sending part of a <see cref="NetDriver"/>, for work items that send at the same time from several threads.
/// Each thread writes into its own writer.
/// </summary>
public readonly struct NetDriverConcurrent
{
    private readonly NetDriver? driver;

    internal NetDriverConcurrent(NetDriver driver)
    {
        this.driver = driver;
    }

    public bool isCreated => driver != null && driver.isCreated;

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
}
