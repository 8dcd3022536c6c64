using System.Text;
using Tangloop.Engine.Net;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>Writes the messages of the match protocol (little-endian, no gaps, flags as 0 or 1).</summary>
public static class BrMessageWriter
{
    /// <summary>Longest text in bytes: a longer one is not representable.</summary>
    public const int MAX_TEXT_BYTES = 509;

    /// <summary>Writes a text as a 16-bit byte count and its UTF-8 bytes; false (nothing written) when it is longer than 509 bytes.</summary>
    public static bool WriteText(NetWriter writer, string text)
    {
        var count = Encoding.UTF8.GetByteCount(text);
        if (count > MAX_TEXT_BYTES)
        {
            return false;
        }
        writer.WriteUShort((ushort)count);
        writer.WriteUtf8(text);
        return true;
    }

    /// <summary>Writes a text that is already UTF-8 bytes; false when longer than 509 bytes.</summary>
    public static bool WriteText(NetWriter writer, ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MAX_TEXT_BYTES)
        {
            return false;
        }
        writer.WriteUShort((ushort)utf8.Length);
        writer.WriteBytes(utf8);
        return true;
    }

    /// <summary>The client's player-info message: its player-data text, no kind byte.</summary>
    public static bool WritePlayerInfo(NetWriter writer, string playerData) => WriteText(writer, playerData);

    /// <summary>queueUpdate: kind, waiting (low 8 bits), needed, timer. 7 bytes.</summary>
    public static void WriteQueueUpdate(NetWriter writer, int waiting, int needed, float timer)
    {
        writer.WriteByte((byte)QueueMessages.queueUpdate);
        writer.WriteByte((byte)waiting);
        writer.WriteByte((byte)needed);
        writer.WriteFloat(timer);
    }

    /// <summary>gameStart: kind, n, then the n player-data texts in match order.</summary>
    public static bool WriteGameStart(NetWriter writer, IReadOnlyList<string> playerData)
    {
        if (playerData.Count > byte.MaxValue)
        {
            return false;
        }
        writer.WriteByte((byte)QueueMessages.gameStart);
        writer.WriteByte((byte)playerData.Count);
        for (var i = 0; i < playerData.Count; i++)
        {
            if (!WriteText(writer, playerData[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The player-state message: 68 bytes, or the 5-byte form when the round is over.</summary>
    public static void WriteGameState(NetWriter writer, in GameState s)
    {
        writer.WriteByte((byte)MatchMessages.gameStateUpdate);
        writer.WriteByte(s.playerIndex);
        writer.WriteFlag(s.isGameOver);
        writer.WriteUShort(s.score);
        if (s.isGameOver)
        {
            return;
        }
        writer.WriteFloat(s.totalScrolled);
        writer.WriteFlag(s.isShieldVisible);
        writer.WriteUShort(s.lastBrokenSegment);
        writer.WriteFlag(s.isSpinningClockwise);
        writer.WriteFloat(s.entrancePosX);
        writer.WriteFloat(s.entrancePosY);
        writer.WriteFloat(s.exitPosX);
        writer.WriteFloat(s.exitPosY);
        writer.WriteFlag(s.isTouching);
        writer.WriteFloat(s.touchPosX);
        writer.WriteFloat(s.touchPosY);
        writer.WriteByte(s.meatball1Type);
        writer.WriteByte(s.meatball1Id);
        writer.WriteFloat(s.meatball1PosX);
        writer.WriteFloat(s.meatball1PosY);
        writer.WriteByte(s.meatball2Type);
        writer.WriteByte(s.meatball2Id);
        writer.WriteFloat(s.meatball2PosX);
        writer.WriteFloat(s.meatball2PosY);
        writer.WriteByte(s.meatball3Type);
        writer.WriteByte(s.meatball3Id);
        writer.WriteFloat(s.meatball3PosX);
        writer.WriteFloat(s.meatball3PosY);
    }

    /// <summary>The tick relay: tick, count, then the player-state messages exactly as received, back to back.</summary>
    public static void WriteTickRelay(NetWriter writer, uint tick, byte count, ReadOnlySpan<byte> states)
    {
        writer.WriteUInt(tick);
        writer.WriteByte(count);
        writer.WriteBytes(states);
    }
}
