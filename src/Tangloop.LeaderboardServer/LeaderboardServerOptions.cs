namespace Tangloop.LeaderboardServer;

/// <summary>
/// Settings of one leaderboard server. Bound from the "Leaderboard" configuration section when the
/// server runs alone; filled in code when another process embeds it.
/// </summary>
public sealed class LeaderboardServerOptions
{
    /// <summary>Configuration section the standalone server reads these settings from.</summary>
    public const string SECTION = "Leaderboard";

    /// <summary>Entries per board page; the game treats a shorter page as the last one.</summary>
    public const int PAGE_SIZE = 25;

    /// <summary>SQLite database file. Used when no PostgreSQL connection string is set; relative paths resolve against the working directory.</summary>
    public string? SqlitePath { get; set; }

    /// <summary>Npgsql connection string; when set, PostgreSQL is the storage and <see cref="SqlitePath"/> must be empty.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Salt of the result proof; must equal the game's <c>leaderboardSalt</c>.</summary>
    public string ProofSalt { get; set; } = Tangloop.LeaderboardServer.ProofSalt.DefaultProofSalt;

    /// <summary>Lowest game version that may still play.</summary>
    public int MinSupportedVersion { get; set; } = 1;

    /// <summary>Bearer token of the admin endpoint; the endpoint is off while this is empty. At least 16 characters.</summary>
    public string? AdminToken { get; set; }

    /// <summary>Write requests (account and result changes) one client address may make per minute; 0 turns the limit off.</summary>
    public int WriteRequestsPerMinute { get; set; } = 60;

    /// <summary>Write requests one client address may make at once before the per-minute rate applies.</summary>
    public int WriteBurst { get; set; } = 20;

    /// <summary>Largest accepted request body in bytes.</summary>
    public int MaxRequestBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Whether Prometheus metrics are served at /metrics.</summary>
    public bool MetricsEnabled { get; set; } = true;

    /// <summary>
    /// Port that serves /metrics instead of the server's own address, on every interface of the host; none
    /// (the default) serves it next to the API. Keeps the metrics off a public address.
    /// </summary>
    public int? MetricsPort { get; set; }

    /// <summary>Seconds an idle keep-alive connection stays open, and at most that (and 30) for a request's headers to arrive.</summary>
    public int KeepAliveSeconds { get; set; } = 15;

    /// <summary>Connections open at once, idle ones included; further ones are closed at once.</summary>
    public int MaxConnections { get; set; } = 1024;

    /// <summary>
    /// Whether only results whose round record was played again and matched go on the boards. Results without
    /// a record, or whose record did not match, are stored all the same. On by default, the embedded server too.
    /// </summary>
    public bool RequireVerifiedResults { get; set; } = true;

    /// <summary>Largest round record a result may carry, in characters of its base64url form field.</summary>
    public int MaxRoundBytes { get; set; } = 256 * 1024;

    /// <summary>Longest a record's replay may run before it is left unverified, in seconds (frames are bounded by the record's duration too).</summary>
    public double MaxReplaySeconds { get; set; } = 10;

    /// <summary>Records played again at once; each takes one core while it runs.</summary>
    public int VerificationWorkers { get; set; } = 1;

    /// <summary>
    /// Where players get the newest game (an absolute http or https address). The game's update page opens
    /// /download on this server, which sends the player there; without it, /download says how to get a new
    /// version instead of failing.
    /// </summary>
    public string? DownloadUrl { get; set; }

    /// <summary>Clock for weeks, notifications and the time service; tests inject their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    internal const int MIN_ADMIN_TOKEN_LENGTH = 16;

    internal const string DEFAULT_SQLITE_FILE = "leaderboard.db";

    /// <summary>Throws with a message naming the setting when the settings cannot work together.</summary>
    public void Validate()
    {
        if (!Tangloop.LeaderboardServer.ProofSalt.IsValid(ProofSalt))
        {
            throw new InvalidOperationException($"Leaderboard setting ProofSalt must be exactly {Tangloop.LeaderboardServer.ProofSalt.LENGTH} ASCII letters and digits.");
        }
        if (!string.IsNullOrWhiteSpace(SqlitePath) && !string.IsNullOrWhiteSpace(PostgresConnectionString))
        {
            throw new InvalidOperationException("Leaderboard settings SqlitePath and PostgresConnectionString exclude each other; set one.");
        }
        if (!string.IsNullOrEmpty(AdminToken) && AdminToken.Length < MIN_ADMIN_TOKEN_LENGTH)
        {
            throw new InvalidOperationException($"Leaderboard setting AdminToken must have at least {MIN_ADMIN_TOKEN_LENGTH} characters.");
        }
        if (WriteRequestsPerMinute < 0 || WriteBurst < 1)
        {
            throw new InvalidOperationException("Leaderboard settings WriteRequestsPerMinute must be 0 or more and WriteBurst 1 or more.");
        }
        if (MaxRequestBodyBytes < 1024)
        {
            throw new InvalidOperationException("Leaderboard setting MaxRequestBodyBytes must be at least 1024.");
        }
        if (MetricsPort is < 1 or > 65535)
        {
            throw new InvalidOperationException("Leaderboard setting MetricsPort must be a port number from 1 to 65535.");
        }
        if (KeepAliveSeconds < 1 || MaxConnections < 1)
        {
            throw new InvalidOperationException("Leaderboard settings KeepAliveSeconds and MaxConnections must be 1 or more.");
        }
        if (MaxRoundBytes < 0 || VerificationWorkers < 1 || !(MaxReplaySeconds > 0))
        {
            throw new InvalidOperationException("Leaderboard settings MaxRoundBytes must be 0 or more, VerificationWorkers 1 or more and MaxReplaySeconds above 0.");
        }
        ArgumentNullException.ThrowIfNull(Clock);
    }
}
