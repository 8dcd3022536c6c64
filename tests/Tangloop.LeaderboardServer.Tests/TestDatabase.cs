using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tangloop.LeaderboardServer.Tests;

/// <summary>A fresh, empty database for one test: a SQLite file in a temporary folder, or a PostgreSQL schema of its own.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    /// <summary>Connections one test's server may hold (a quarter of them commit results, so two writers still race).</summary>
    public const int POSTGRES_POOL_SIZE = 8;

    /// <summary>
    /// PostgreSQL databases alive at one time. The suite shares one local cluster (with benchmarks and other suites);
    /// unbounded, its parallel tests would open pool after pool until the cluster refuses connections. At most
    /// this many servers of <see cref="POSTGRES_POOL_SIZE"/> (two for a test of two instances) plus one plain
    /// connection each are open at once; the other tests wait for a turn.
    /// </summary>
    public const int POSTGRES_AT_ONCE = 4;

    private static readonly SemaphoreSlim postgresTurns = new(POSTGRES_AT_ONCE);

    private readonly string? directory;
    private readonly string? schema;
    private bool disposed;

    private TestDatabase(Backend backend, string? directory, string? schema, string? postgres)
    {
        Backend = backend;
        this.directory = directory;
        this.schema = schema;
        PostgresConnection = postgres;
    }

    public Backend Backend { get; }

    public string? SqlitePath => directory is null ? null : Path.Combine(directory, "leaderboard.db");

    public string? PostgresConnection { get; }

    public static string? PostgresConnectionString
    {
        get
        {
            var value = Environment.GetEnvironmentVariable("TANGLOOP_TEST_PG");
            if (string.IsNullOrWhiteSpace(value) && Environment.GetEnvironmentVariable("TANGLOOP_TEST_PG_FILE") is { Length: > 0 } file && File.Exists(file))
            {
                value = File.ReadAllText(file).Trim();
            }
            return string.IsNullOrWhiteSpace(value) ? null : value;
        }
    }

    public static async Task<TestDatabase> CreateAsync(Backend backend)
    {
        if (backend == Backend.Sqlite)
        {
            var dir = Path.Combine(Path.GetTempPath(), "tangloop-lb-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            return new TestDatabase(backend, dir, null, null);
        }
        // Only a test that hangs waits this long; it then fails instead of holding up the run for ever.
        if (!await postgresTurns.WaitAsync(TimeSpan.FromMinutes(10)))
        {
            throw new TimeoutException("No PostgreSQL test database became free");
        }
        try
        {
            var schemaName = "t" + Guid.NewGuid().ToString("N");
            await using (var connection = new NpgsqlConnection(Unpooled(PostgresConnectionString!)))
            {
                await connection.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schemaName}", connection);
                await cmd.ExecuteNonQueryAsync();
            }
            var builder = new NpgsqlConnectionStringBuilder(PostgresConnectionString) { SearchPath = schemaName, MaxPoolSize = POSTGRES_POOL_SIZE };
            return new TestDatabase(backend, null, schemaName, builder.ConnectionString);
        }
        catch
        {
            postgresTurns.Release();
            throw;
        }
    }

    /// <summary>The same connection without a pool: the test's own queries leave no idle connection behind.</summary>
    private static string Unpooled(string connectionString) => new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ConnectionString;

    public LeaderboardServerOptions Options(TimeProvider clock) => new()
    {
        SqlitePath = SqlitePath,
        PostgresConnectionString = PostgresConnection,
        Clock = clock,
        WriteRequestsPerMinute = 0,
        // These tests are about results as such; the verification tests turn it on.
        RequireVerifiedResults = false,
    };

    /// <summary>Runs a scalar query straight against the database, to see what was stored.</summary>
    public async Task<long> CountAsync(string sql) => Convert.ToInt64(await ScalarAsync(sql));

    /// <summary>Changes the database behind the server's back, as an earlier version or an operator would.</summary>
    public Task ExecuteAsync(string sql) => ScalarAsync(sql);

    private async Task<object?> ScalarAsync(string sql)
    {
        if (Backend == Backend.Sqlite)
        {
            await using var connection = new SqliteConnection($"Data Source={SqlitePath};Pooling=False");
            await connection.OpenAsync();
            await using var cmd = new SqliteCommand(sql, connection);
            return await cmd.ExecuteScalarAsync();
        }
        await using (var pg = new NpgsqlConnection(Unpooled(PostgresConnection!)))
        {
            await pg.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, pg);
            return await cmd.ExecuteScalarAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (directory is not null)
        {
            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
                // A file still held open only leaves litter in the temporary folder.
            }
            return;
        }
        if (disposed)
        {
            return;
        }
        disposed = true;
        try
        {
            // Connections a test opened on the schema's own string go now, not when the pool prunes them.
            await using (var own = new NpgsqlConnection(PostgresConnection))
            {
                NpgsqlConnection.ClearPool(own);
            }
            await using var connection = new NpgsqlConnection(Unpooled(PostgresConnectionString!));
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
            await cmd.ExecuteNonQueryAsync();
        }
        finally
        {
            postgresTurns.Release();
        }
    }
}
