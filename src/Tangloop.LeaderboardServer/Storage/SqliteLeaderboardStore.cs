using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tangloop.LeaderboardServer.Storage;

/// <summary>Storage in one SQLite file in WAL mode, so readers never wait for the writer.</summary>
internal sealed class SqliteLeaderboardStore : SqlLeaderboardStore
{
    private static readonly string[] migrations =
    [
        """
        CREATE TABLE users (
            user_key INTEGER PRIMARY KEY,
            id_hash BLOB NOT NULL UNIQUE,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            picture_id INTEGER NOT NULL,
            notification_until INTEGER,
            created_at INTEGER NOT NULL);
        CREATE TABLE results (
            result_id INTEGER PRIMARY KEY,
            user_key INTEGER NOT NULL REFERENCES users (user_key),
            duration INTEGER NOT NULL,
            highscore INTEGER NOT NULL,
            played_at INTEGER,
            received_at INTEGER NOT NULL);
        CREATE UNIQUE INDEX results_identity ON results (user_key, highscore, duration, COALESCE(played_at, -1));
        CREATE TABLE all_time_best (
            user_key INTEGER PRIMARY KEY REFERENCES users (user_key),
            highscore INTEGER NOT NULL,
            seq INTEGER NOT NULL);
        CREATE INDEX all_time_best_seq ON all_time_best (seq);
        CREATE TABLE weekly_best (
            week_start INTEGER NOT NULL,
            user_key INTEGER NOT NULL REFERENCES users (user_key),
            highscore INTEGER NOT NULL,
            seq INTEGER NOT NULL,
            PRIMARY KEY (week_start, user_key)) WITHOUT ROWID;
        CREATE INDEX weekly_best_seq ON weekly_best (week_start, seq);
        CREATE TABLE counters (name TEXT PRIMARY KEY, value INTEGER NOT NULL);
        INSERT INTO counters (name, value) VALUES ('change', 0);
        """,
        REKEY_NAMES,
        """
        CREATE TABLE IF NOT EXISTS round_results (
            round_id INTEGER PRIMARY KEY,
            user_key INTEGER NOT NULL REFERENCES users (user_key),
            duration INTEGER NOT NULL,
            highscore INTEGER NOT NULL,
            played_at INTEGER,
            week_start INTEGER,
            received_at INTEGER NOT NULL,
            round BLOB,
            digest BLOB,
            state INTEGER NOT NULL,
            handled INTEGER NOT NULL DEFAULT 0);
        CREATE UNIQUE INDEX IF NOT EXISTS round_results_identity ON round_results (user_key, highscore, duration, COALESCE(played_at, -1));
        CREATE UNIQUE INDEX IF NOT EXISTS round_results_digest ON round_results (digest) WHERE state = 1;
        CREATE INDEX IF NOT EXISTS round_results_verified ON round_results (user_key, highscore) WHERE state = 1;
        CREATE INDEX IF NOT EXISTS round_results_open ON round_results (round_id) WHERE handled = 0 OR state = 0;
        """,
    ];

    private readonly string connectionString;
    private static readonly object CONFIGURED = new();
    private readonly ConditionalWeakTable<sqlite3, object> configured = [];

    // SQLite has one writer at a time; queuing writers here is far cheaper than letting them retry on SQLITE_BUSY.
    private readonly SemaphoreSlim writeTurn = new(1, 1);

    public SqliteLeaderboardStore(string path)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
        }.ToString();
    }

    protected override IReadOnlyList<string> Migrations => migrations;

    protected override bool GroupsResults => true;

    public override async Task MigrateAsync(CancellationToken ct)
    {
        await using (var connection = await OpenAsync(ct))
        {
            // WAL is a property of the file and sticks once set.
            await ExecuteAsync(connection, null, "PRAGMA journal_mode = WAL", ct);
        }
        await base.MigrateAsync(ct);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        // Pooled opens hand out the same native handle again, which keeps its settings: set them once per handle.
        if (connection.Handle is { } handle && !configured.TryGetValue(handle, out _))
        {
            // In WAL mode NORMAL survives a crash of the process; only a power loss may drop the last commits.
            // Memory-mapped reads spare a system call per page on the random lookups every request makes.
            await ExecuteAsync(connection, null, "PRAGMA synchronous = NORMAL; PRAGMA mmap_size = 1073741824", ct);
            configured.AddOrUpdate(handle, CONFIGURED);
        }
        return connection;
    }

    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct)
    {
        // BEGIN IMMEDIATE takes the write lock up front, so two writers never deadlock upgrading a read lock.
        return await ((SqliteConnection)connection).BeginTransactionAsync(System.Data.IsolationLevel.Serializable, ct);
    }

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await writeTurn.WaitAsync(ct);
        return new Turn(writeTurn);
    }

    protected override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: 19 };

    public override async ValueTask DisposeAsync()
    {
        await StopResultWriterAsync();
        // Pooled handles keep the file open; release them so the file can be moved or deleted.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
        writeTurn.Dispose();
    }

    private sealed class Turn(SemaphoreSlim semaphore) : IDisposable
    {
        public void Dispose() => semaphore.Release();
    }
}
