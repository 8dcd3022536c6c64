using System.Globalization;
using System.Text;

namespace Tangloop.Engine.Platform;

/// <summary>
/// Text from outside (a server's reply, a peer's player data, an error text) as it may enter the log: control
/// characters shown as <c>\uXXXX</c> escapes, so a line break in a reply cannot forge log lines, and only the
/// first few hundred characters, so a garbage reply cannot fill the disk.
/// </summary>
public static class LogText
{
    /// <summary>Characters of an outside text that reach the log; the rest is counted, not written.</summary>
    public const int OUTSIDE_TEXT_LIMIT = 300;

    /// <summary>The text with every control character escaped; the same instance when there is none.</summary>
    public static string Escape(string s)
    {
        var first = FirstControl(s);
        if (first < 0)
        {
            return s;
        }
        var b = new StringBuilder(s.Length + 16);
        b.Append(s, 0, first);
        AppendEscaped(b, s.AsSpan(first));
        return b.ToString();
    }

    /// <summary>
    /// At most <paramref name="limit"/> characters of an outside text, escaped, followed by how many were left
    /// out; an absent text is the empty one.
    /// </summary>
    public static string Outside(string? s, int limit = OUTSIDE_TEXT_LIMIT)
    {
        if (s == null)
        {
            return "";
        }
        if (s.Length <= limit)
        {
            return Escape(s);
        }
        var keep = Math.Max(0, limit);
        // Never cut a surrogate pair in half: half a character would be an invalid text in the file.
        if (keep > 0 && char.IsHighSurrogate(s[keep - 1]))
        {
            keep--;
        }
        var b = new StringBuilder(keep + 40);
        AppendEscaped(b, s.AsSpan(0, keep));
        b.Append(CultureInfo.InvariantCulture, $"… ({s.Length - keep} more characters)");
        return b.ToString();
    }

    private static int FirstControl(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsControl(s[i]))
            {
                return i;
            }
        }
        return -1;
    }

    private static void AppendEscaped(StringBuilder b, ReadOnlySpan<char> s)
    {
        foreach (var c in s)
        {
            if (char.IsControl(c))
            {
                b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                b.Append(c);
            }
        }
    }
}
