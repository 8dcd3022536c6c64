using Tangloop.Engine.Net;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>Reads the fields of the match protocol. Fields past the end of a payload read as zero.</summary>
public static class BrMessageReader
{
    /// <summary>
    /// Reads a text's byte count and its bytes into <paramref name="text"/> (a view into the payload). Refused (false)
    /// when the count is above 509 or beyond the payload, or <paramref name="maxBytes"/> is smaller than the count.
    /// </summary>
    public static bool TryReadText(ref NetReader reader, out ReadOnlySpan<byte> text, int maxBytes = BrMessageWriter.MAX_TEXT_BYTES)
    {
        text = default;
        if (reader.bytesLeft < 2)
        {
            reader.Skip(reader.bytesLeft + 1);
            return false;
        }
        int count = reader.ReadUShort();
        if (count > BrMessageWriter.MAX_TEXT_BYTES || count > maxBytes || count > reader.bytesLeft)
        {
            return false;
        }
        text = reader.payload.Slice(reader.bytesRead, count);
        reader.Skip(count);
        return true;
    }

    /// <summary>Reads a text as a string; null when refused (see <see cref="TryReadText"/>).</summary>
    public static string? ReadText(ref NetReader reader)
        => TryReadText(ref reader, out var bytes) ? System.Text.Encoding.UTF8.GetString(bytes) : null;

    /// <summary>
    /// Reads one player-state entry after its kind byte: index, game-over flag, score and, unless the round is over,
    /// the remaining fields in table order.
    /// </summary>
    public static GameState ReadGameStateBody(ref NetReader reader, uint tick)
    {
        var s = new GameState
        {
            tick = tick,
            messageType = (byte)MatchMessages.gameStateUpdate,
            playerIndex = reader.ReadByte(),
            isGameOver = reader.ReadFlag(),
            score = reader.ReadUShort(),
        };
        if (s.isGameOver)
        {
            return s;
        }
        s.totalScrolled = reader.ReadFloat();
        s.isShieldVisible = reader.ReadFlag();
        s.lastBrokenSegment = reader.ReadUShort();
        s.isSpinningClockwise = reader.ReadFlag();
        s.entrancePosX = reader.ReadFloat();
        s.entrancePosY = reader.ReadFloat();
        s.exitPosX = reader.ReadFloat();
        s.exitPosY = reader.ReadFloat();
        s.isTouching = reader.ReadFlag();
        s.touchPosX = reader.ReadFloat();
        s.touchPosY = reader.ReadFloat();
        s.meatball1Type = reader.ReadByte();
        s.meatball1Id = reader.ReadByte();
        s.meatball1PosX = reader.ReadFloat();
        s.meatball1PosY = reader.ReadFloat();
        s.meatball2Type = reader.ReadByte();
        s.meatball2Id = reader.ReadByte();
        s.meatball2PosX = reader.ReadFloat();
        s.meatball2PosY = reader.ReadFloat();
        s.meatball3Type = reader.ReadByte();
        s.meatball3Id = reader.ReadByte();
        s.meatball3PosX = reader.ReadFloat();
        s.meatball3PosY = reader.ReadFloat();
        return s;
    }

    /// <summary>
    /// True when a payload is a well-formed player-state message from player <paramref name="index"/>: kind
    /// gameStateUpdate, that index, and exactly 68 bytes without the game-over flag or 5 with it; any other
    /// length would shift the entries after it in a tick relay.
    /// </summary>
    public static bool IsPlayerState(ReadOnlySpan<byte> payload, int index)
    {
        if (payload.Length < 3 || payload[1] != index || payload[0] != (byte)MatchMessages.gameStateUpdate)
        {
            return false;
        }
        var gameOver = (payload[2] & 1) != 0;
        return gameOver ? payload.Length == GameState.GAME_OVER_SIZE : payload.Length == GameState.FULL_SIZE;
    }
}
