using System.Globalization;
using System.Text.Json;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// The game's few settings that are not scene data: server addresses, the proof salt shared with the
/// leaderboard server, ad keys and promotional codes. Defaults here, overridden in turn by
/// <c>settings.json</c> in the data directory, by environment variables (TANGLOOP_ plus the name in upper
/// case, e.g. TANGLOOP_LEADERBOARDURL) and by command-line options (<c>--leaderboard-url URL</c> style).
/// </summary>
public sealed class GameSettings
{
    /// <summary>Must equal the leaderboard server's salt; results with another salt are refused.</summary>
    public const string DEFAULT_PROOF_SALT = "8Lt6aIF8wB5SKAzi6DJqFF3R6gToLN1r75cR0yax4EVQHOKU0ItOjganBxts981GjAW9iqG1SNtjiKmntpQMaspbqohnFta61MRl";

    /// <summary>Base address of the leaderboard API, ending in /Tangloop/api; empty = start the embedded server.</summary>
    public string leaderboardUrl { get; set; } = "";
    public string leaderboardSalt { get; set; } = DEFAULT_PROOF_SALT;

    /// <summary>Two public UTC time services; empty = the time endpoints on the leaderboard address's host (see <see cref="AppFocusesTasks"/>).</summary>
    public string timeServiceUrl { get; set; } = "";
    public string timeServiceFallbackUrl { get; set; } = "";

    /// <summary>Match server; an empty address means the embedded server on loopback.</summary>
    public string matchServerIp { get; set; } = "";
    public int matchServerPort { get; set; } = 8081;

    /// <summary>The desktop ad service's app key; empty turns rewarded ads off ("not supported").</summary>
    public string adAppKey { get; set; } = "tangloop-desktop";

    /// <summary>Seeds the rounds' random source when not 0, so a scripted run meets the same strand and meatballs.</summary>
    public int randomSeed { get; set; }

    /// <summary>The two promotional codes: 10 and 14 capital letters, worth 30 and 20 coins.</summary>
    public string promoCode1 { get; set; } = "NOODLENEST";
    public string promoCode2 { get; set; } = "SPAGHETTISTORM";

    /// <summary>Where a player gets a newer version (the update page's button); empty = /download on the leaderboard address's host.</summary>
    public string downloadUrl { get; set; } = "";

    /// <summary>The download page the update page opens: <see cref="downloadUrl"/>, else /download on the leaderboard's host, else empty.</summary>
    public string DownloadPage()
    {
        if (downloadUrl.Length > 0)
        {
            return downloadUrl;
        }
        return Uri.TryCreate(leaderboardUrl, UriKind.Absolute, out var api) && (api.Scheme == Uri.UriSchemeHttps || api.Scheme == Uri.UriSchemeHttp)
            ? api.GetLeftPart(UriPartial.Authority) + "/download"
            : "";
    }

    /// <summary>The settings the running game uses.</summary>
    public static GameSettings current { get; set; } = new();

    /// <summary>Loads the file (if any), then the environment, then the options, each overriding the last.</summary>
    public static GameSettings Load(string? filePath, IReadOnlyList<string> options, IDictionary<string, string?>? environment = null)
    {
        var s = new GameSettings();
        if (filePath != null && File.Exists(filePath))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(filePath));
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    s.Set(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText());
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Could not read settings file '{filePath}' because {e.Message}");
            }
        }
        environment ??= ReadEnvironment();
        foreach (var name in Names)
        {
            if (environment.TryGetValue("TANGLOOP_" + name.ToUpperInvariant(), out var v) && v != null)
            {
                s.Set(name, v);
            }
        }
        for (var i = 0; i + 1 < options.Count; i++)
        {
            if (!options[i].StartsWith("--", StringComparison.Ordinal))
            {
                continue;
            }
            var key = options[i][2..].Replace("-", "", StringComparison.Ordinal);
            if (s.Set(key, options[i + 1]))
            {
                i++;
            }
        }
        return s;
    }

    private static readonly string[] Names =
    {
        nameof(leaderboardUrl), nameof(leaderboardSalt), nameof(timeServiceUrl), nameof(timeServiceFallbackUrl),
        nameof(matchServerIp), nameof(matchServerPort), nameof(adAppKey), nameof(promoCode1), nameof(promoCode2), nameof(randomSeed), nameof(downloadUrl),
    };

    private bool Set(string name, string value)
    {
        foreach (var n in Names)
        {
            if (!string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            switch (n)
            {
                case nameof(leaderboardUrl): leaderboardUrl = value.TrimEnd('/'); break;
                case nameof(leaderboardSalt): leaderboardSalt = value; break;
                case nameof(timeServiceUrl): timeServiceUrl = value; break;
                case nameof(timeServiceFallbackUrl): timeServiceFallbackUrl = value; break;
                case nameof(matchServerIp): matchServerIp = value; break;
                case nameof(matchServerPort):
                    if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536)
                    {
                        matchServerPort = port;
                    }
                    break;
                case nameof(adAppKey): adAppKey = value; break;
                case nameof(randomSeed):
                    if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                    {
                        randomSeed = seed;
                    }
                    break;
                case nameof(promoCode1): promoCode1 = value; break;
                case nameof(promoCode2): promoCode2 = value; break;
                case nameof(downloadUrl): downloadUrl = value; break;
            }
            return true;
        }
        return false;
    }

    private static Dictionary<string, string?> ReadEnvironment()
    {
        var d = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            d[(string)e.Key] = e.Value as string;
        }
        return d;
    }
}
