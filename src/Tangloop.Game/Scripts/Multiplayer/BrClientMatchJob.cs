using Tangloop.Engine.Jobs;
using Tangloop.Engine.Net;
using Tangloop.Engine.Platform;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// The client's network work during a match: collects the tick relays that arrived and sends the own state of
/// this frame (a copy taken by <see cref="BrClient"/> before scheduling).
/// </summary>
public struct BrClientMatchJob : IJob
{
    public NetConnection[] connections;
    public NetDriver driver;
    public List<GameState> gameStates;
    public GameState ownState;
    public bool[] receivedPacket;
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
            if (e == NetEventType.Data)
            {
                receivedPacket[0] = true;
                // The server sends only tick relays now, on the unreliable channel; a late reliable payload is
                // a queue message of the phase that is over.
                if (!pipeline.isReliable)
                {
                    BrClientReader.ReadTickRelay(ref reader, gameStates, log);
                }
            }
            else if (e == NetEventType.Disconnect)
            {
                log.Info("Got disconnected from the server");
                connections[0] = NetConnection.Null;
                return;
            }
        }
        if (driver.BeginSend(connection, out var writer) == 0)
        {
            BrMessageWriter.WriteGameState(writer, ownState);
            driver.EndSend(writer);
        }
    }
}
