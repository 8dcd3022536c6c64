using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tangloop.LeaderboardServer.Tests;

/// <summary>A fresh, empty database for one test: a SQLite file in a temporary folder, or a PostgreSQL schema of its own.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    private readonly string? directory;
    private readonly string? schema;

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
        var schemaName = "t" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(PostgresConnectionString))
        {
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schemaName}", connection);
            await cmd.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(PostgresConnectionString) { SearchPath = schemaName, MaxPoolSize = 8 };
        return new TestDatabase(backend, null, schemaName, builder.ConnectionString);
    }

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
        await using (var pg = new NpgsqlConnection(PostgresConnection))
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
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(PostgresConnectionString);
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await cmd.ExecuteNonQueryAsync();
    }
}
