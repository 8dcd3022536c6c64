using Tangloop.Engine.Net;
using Tangloop.Engine.Platform;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>The client's readers of what the server sends, one per connection phase.</summary>
public static class BrClientReader
{
    /// <summary>
    /// Reads one queue-phase payload. Only the reliable pipeline carries queue messages: a payload on the unreliable
    /// channel is a tick relay that overtook our game start and is ignored, so it can never add players.
    /// A game start whose texts do not all read is refused whole.
    /// </summary>
    public static QueueReadResult ReadQueuePayload(ref NetReader reader, NetPipeline pipeline, ref QueueStatus status, List<string> playerData, ILog log)
    {
        if (!pipeline.isReliable)
        {
            return QueueReadResult.Ignored;
        }
        var kind = reader.ReadByte();
        switch ((QueueMessages)kind)
        {
            case QueueMessages.noop:
                return QueueReadResult.Handled;
            case QueueMessages.queueUpdate:
                status.waiting = reader.ReadByte();
                status.needed = reader.ReadByte();
                status.timer = reader.ReadFloat();
                return QueueReadResult.Handled;
            case QueueMessages.gameStart:
                return ReadGameStart(ref reader, playerData, log);
            default:
                log.Error($"Could not parse queue message because of unknown type {kind}");
                return QueueReadResult.UnknownKind;
        }
    }

    /// <summary>Reads one tick relay, appending every state it carries (all with the relay's tick) to <paramref name="states"/>.</summary>
    public static void ReadTickRelay(ref NetReader reader, List<GameState> states, ILog log)
    {
        var tick = reader.ReadUInt();
        int count = reader.ReadByte();
        for (var i = 0; i < count; i++)
        {
            var kind = reader.ReadByte();
            switch ((MatchMessages)kind)
            {
                case MatchMessages.noop:
                    continue;
                case MatchMessages.gameStateUpdate:
                    states.Add(BrMessageReader.ReadGameStateBody(ref reader, tick));
                    break;
                default:
                    log.Error($"Could not parse match message because of unknown type {kind}");
                    return;
            }
        }
    }

    private static QueueReadResult ReadGameStart(ref NetReader reader, List<string> playerData, ILog log)
    {
        int n = reader.ReadByte();
        var texts = new string[n];
        for (var i = 0; i < n; i++)
        {
            var text = BrMessageReader.ReadText(ref reader);
            if (text == null)
            {
                log.Error($"Could not parse game start because player text {i + 1} of {n} is malformed");
                return QueueReadResult.Ignored;
            }
            texts[i] = text;
        }
        log.Info("Game is starting. All players:");
        for (var i = 0; i < n; i++)
        {
            playerData.Add(texts[i]);
            // The texts are other players' own bytes, relayed unchanged: escape them like the server does.
            log.Info($"{i + 1}: {LogText.Escape(texts[i])}");
        }
        return QueueReadResult.Handled;
    }
}
