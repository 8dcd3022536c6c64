using System.Diagnostics.CodeAnalysis;
using System.Text;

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
    public readonly string ToLogText() => LogSafe(Encoding.UTF8.GetString(text));

    public static string LogSafe(string s)
    {
        var clean = true;
        foreach (var c in s)
        {
            if (char.IsControl(c))
            {
                clean = false;
                break;
            }
        }
        if (clean)
        {
            return s;
        }
        var b = new StringBuilder(s.Length + 8);
        foreach (var c in s)
        {
            if (char.IsControl(c))
            {
                b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                b.Append(c);
            }
        }
        return b.ToString();
    }
}
