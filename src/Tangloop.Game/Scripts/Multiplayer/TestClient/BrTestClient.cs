using System.Net;
using Tangloop.Engine.Net;
using Tangloop.Engine.Platform;

namespace Tangloop.Game.Scripts.Multiplayer.TestClient;

/// <summary>
/// A headless match client for tests and tools: connects, introduces itself, reads queue messages and tick
/// relays, sends player states. Everything runs on the caller's thread when it calls <see cref="Poll"/>.
/// </summary>
public sealed class BrTestClient : IDisposable
{
    private readonly NetPipeline reliable;
    private readonly DevLog? ownLog;
    private QueueStatus status = new(1, 20, 30f);

    public BrTestClient(string ownData, NetDriverSettings? settings = null, ILog? log = null)
    {
        this.ownData = ownData;
        driver = new NetDriver(settings);
        reliable = driver.CreatePipeline(NetPipelineStage.Fragmentation, NetPipelineStage.ReliableSequenced);
        // A log passed in belongs to the caller; only the one made here is closed with the client.
        this.log = log ?? (ownLog = new DevLog(toConsole: false, capture: true));
    }

    public NetDriver driver { get; }
    public ILog log { get; }
    public string ownData { get; }
    public NetConnection connection { get; private set; }

    /// <summary>Send the player info as soon as the connect event arrives.</summary>
    public bool sendInfoOnConnect { get; set; } = true;

    public bool connected { get; private set; }
    public bool disconnected { get; private set; }
    public QueueStatus queueStatus => status;
    /// <summary>Every queue update received, in order.</summary>
    public readonly List<QueueStatus> queueUpdates = new();
    public readonly List<string> playerData = new();
    public bool inMatch => playerData.Count > 0;

    /// <summary>Own position in the match: the last game-start entry equal to the own text; 255 before.</summary>
    public int playerIndex { get; private set; } = 255;

    /// <summary>Every state of every tick relay received, in arrival order.</summary>
    public readonly List<GameState> states = new();
    public readonly List<uint> relayTicks = new();

    /// <summary>Payloads that came on the unreliable channel before the game start (ignored, as the game does).</summary>
    public int ignoredQueuePayloads { get; private set; }

    public void Connect(IPEndPoint server) => connection = driver.Connect(server);

    /// <summary>Updates the driver and handles every pending event.</summary>
    public void Poll()
    {
        driver.Update();
        NetEventType e;
        while ((e = driver.PopEventForConnection(connection, out var reader, out var pipeline)) != NetEventType.Empty)
        {
            switch (e)
            {
                case NetEventType.Connect:
                    connected = true;
                    if (sendInfoOnConnect)
                    {
                        SendPlayerInfo(ownData);
                    }
                    break;
                case NetEventType.Disconnect:
                    disconnected = true;
                    connection = NetConnection.Null;
                    return;
                case NetEventType.Data when !inMatch:
                    var kind = reader.length > 0 ? reader.payload[0] : (byte)0;
                    var result = BrClientReader.ReadQueuePayload(ref reader, pipeline, ref status, playerData, log);
                    if (result == QueueReadResult.Ignored)
                    {
                        ignoredQueuePayloads++;
                    }
                    else if (result == QueueReadResult.UnknownKind)
                    {
                        // As the game does: the rest waits for the next poll.
                        return;
                    }
                    else if (kind == (byte)QueueMessages.queueUpdate)
                    {
                        queueUpdates.Add(status);
                    }
                    if (inMatch)
                    {
                        playerIndex = playerData.LastIndexOf(ownData);
                    }
                    break;
                case NetEventType.Data:
                    var countBefore = states.Count;
                    BrClientReader.ReadTickRelay(ref reader, states, log);
                    relayTicks.Add(states.Count > countBefore ? states[^1].tick : 0);
                    break;
            }
        }
    }

    public bool SendPlayerInfo(string text)
    {
        if (driver.BeginSend(reliable, connection, out var w) != 0)
        {
            return false;
        }
        if (!BrMessageWriter.WritePlayerInfo(w, text))
        {
            driver.AbortSend(w);
            return false;
        }
        return driver.EndSend(w) > 0;
    }

    /// <summary>Sends a player state on the unreliable channel, with the own player index unless one is set.</summary>
    public int SendState(GameState state)
    {
        if (driver.BeginSend(connection, out var w) != 0)
        {
            return NetDriver.ERROR_INVALID_CONNECTION;
        }
        state.messageType = (byte)MatchMessages.gameStateUpdate;
        BrMessageWriter.WriteGameState(w, state);
        return driver.EndSend(w);
    }

    /// <summary>Sends arbitrary bytes on either channel.</summary>
    public int SendRaw(ReadOnlySpan<byte> payload, bool onReliable)
    {
        if (driver.BeginSend(onReliable ? reliable : NetPipeline.Null, connection, out var w) != 0)
        {
            return NetDriver.ERROR_INVALID_CONNECTION;
        }
        w.WriteBytes(payload);
        return driver.EndSend(w);
    }

    public void Flush() => driver.Flush();

    public void Disconnect()
    {
        driver.Disconnect(connection);
        connection = NetConnection.Null;
        driver.Update();
    }

    public void Dispose()
    {
        driver.Dispose();
        ownLog?.Dispose();
    }
}
