using Tangloop.Engine.Jobs;
using Tangloop.Engine.Net;
using Tangloop.Engine.Platform;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// The client's network work while it waits in the queue: introduces the player once connected, reads queue
/// updates and the game start. Shares its arrays and lists with <see cref="BrClient"/>, which only touches them
/// after waiting for this work.
/// </summary>
public struct BrClientMatchmakingJob : IJob
{
    public NetConnection[] connections;
    public NetDriver driver;
    public string ownData;
    public List<string> playerData;
    public QueueStatus[] queueStatus;
    public bool[] receivedPacket;
    public NetPipeline reliablePipeline;
    public ILog log;

    public void Execute()
    {
        receivedPacket[0] = false;
        var connection = connections[0];
        if (connection == NetConnection.Null)
        {
            return;
        }
        NetEventType e;
        while ((e = driver.PopEventForConnection(connection, out var reader, out var pipeline)) != NetEventType.Empty)
        {
            switch (e)
            {
                case NetEventType.Connect:
                    receivedPacket[0] = true;
                    log.Info("Connecting to matchmaking server done");
                    SendPlayerInfo(connection);
                    break;
                case NetEventType.Data:
                    receivedPacket[0] = true;
                    if (BrClientReader.ReadQueuePayload(ref reader, pipeline, ref queueStatus[0], playerData, log) == QueueReadResult.UnknownKind)
                    {
                        return;
                    }
                    if (playerData.Count > 0)
                    {
                        // The match has begun: what follows (tick relays) is for the match work from the next frame on.
                        return;
                    }
                    break;
                case NetEventType.Disconnect:
                    log.Info("Got disconnected from the server");
                    connections[0] = NetConnection.Null;
                    return;
            }
        }
    }

    private readonly void SendPlayerInfo(NetConnection connection)
    {
        if (driver.BeginSend(reliablePipeline, connection, out var writer) != 0)
        {
            return;
        }
        if (!BrMessageWriter.WritePlayerInfo(writer, ownData))
        {
            driver.AbortSend(writer);
            log.Error("Could not send player info because it is longer than 509 bytes");
            return;
        }
        driver.EndSend(writer);
    }
}
