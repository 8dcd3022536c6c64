/*
 * Chooses the storage backend from the options: a non-blank PostgreSQL connection string wins even
 * when a SQLite path is also set, and otherwise one SQLite file is used.
 */
namespace Tangloop.LeaderboardServer.Storage;

internal static class StoreFactory
{
    public static ILeaderboardStore Create(LeaderboardServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString))
        {
            return new PostgresLeaderboardStore(options.PostgresConnectionString);
        }
        var path = SqliteFile(options);
        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            // SQLite creates a missing file but not its missing folders, so they must exist before
            // the store opens its first connection.
            Directory.CreateDirectory(directory);
        }
        return new SqliteLeaderboardStore(path);
    }

    /// <summary>Where the data lives, for the log; never includes a connection string, which may hold a password.</summary>
    public static string Describe(LeaderboardServerOptions options) =>
        string.IsNullOrWhiteSpace(options.PostgresConnectionString) ? $"SQLite file '{SqliteFile(options)}'" : "PostgreSQL";

    /// <summary>
    /// Create and Describe both resolve the path here, so the log names the file actually opened; a
    /// relative path resolves against the working directory.
    /// </summary>
    private static string SqliteFile(LeaderboardServerOptions options) =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(options.SqlitePath) ? LeaderboardServerOptions.DEFAULT_SQLITE_FILE : options.SqlitePath);
}
