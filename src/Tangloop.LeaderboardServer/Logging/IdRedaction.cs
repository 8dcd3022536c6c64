using System.Text.RegularExpressions;

namespace Tangloop.LeaderboardServer.Logging;

/// <summary>
/// Withholds the value of every <c>id</c> query field in a text. Ids work as passwords and the game sends
/// them in GET queries, which the framework's request log and the server's own connection log write out.
/// The key is matched as the query reader reads it: in any case and percent-encoded (<c>?ID=</c>, <c>?%69d=</c>).
/// </summary>
internal static partial class IdRedaction
{
    public const string WITHHELD = "(withheld)";

    /// <summary>The text with every id value replaced by <see cref="WITHHELD"/>; the same instance when there is none.</summary>
    public static string Redact(string text)
    {
        // Most lines hold no field at all.
        if (!text.Contains('=', StringComparison.Ordinal))
        {
            return text;
        }
        return Field().Replace(text, match => IsIdKey(match.Groups["key"].Value)
            ? match.Groups["lead"].Value + match.Groups["key"].Value + "=" + WITHHELD
            : match.Value);
    }

    private static bool IsIdKey(string key)
    {
        if (key.Equals("id", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        if (!key.Contains('%', StringComparison.Ordinal))
        {
            return false;
        }
        try
        {
            return Uri.UnescapeDataString(key).Equals("id", StringComparison.OrdinalIgnoreCase);
        }
        catch (UriFormatException)
        {
            return false;
        }
    }

    // A field starts the text or follows '?' or '&'; its value runs to the next field, or to a character
    // that ends an address written into a log line (white space, a quote, '#').
    [GeneratedRegex(@"(?<lead>^|[?&])(?<key>[^=&?\s'""#]{1,64})=[^&\s'""#]*", RegexOptions.CultureInvariant)]
    private static partial Regex Field();
}
