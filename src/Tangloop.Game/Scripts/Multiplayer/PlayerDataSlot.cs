using System.Diagnostics.CodeAnalysis;
using System.Text;
using Tangloop.Engine.Platform;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// A player-data text kept as the bytes that arrived, in a fixed 512-byte slot, so the server's queue is a flat
/// list with no per-player allocation. Length 0 is the empty text: that queue member has not introduced itself.
/// </summary>
public struct PlayerDataSlot
{
    /// <summary>Bytes a slot holds; every representable text (at most 509 bytes) fits.</summary>
    public const int CAPACITY = 510;

    private ushort count;
    private PlayerDataBytes bytes;

    public readonly int length => count;

    public readonly bool isEmpty => count == 0;

    [UnscopedRef]
    public readonly ReadOnlySpan<byte> text => ((ReadOnlySpan<byte>)bytes)[..count];

    /// <summary>Stores a text's bytes; false (slot unchanged) when they do not fit.</summary>
    public bool TrySet(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > CAPACITY)
        {
            return false;
        }
        utf8.CopyTo(bytes);
        count = (ushort)utf8.Length;
        return true;
    }

    public void Clear() => count = 0;

    /// <summary>The text for the log, with control characters shown as escapes so a peer cannot forge log lines.</summary>
    public readonly string ToLogText() => LogText.Escape(Encoding.UTF8.GetString(text));
}
