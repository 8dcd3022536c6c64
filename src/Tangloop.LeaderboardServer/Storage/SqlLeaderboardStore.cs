using System.Data;
using System.Data.Common;

namespace Tangloop.LeaderboardServer.Storage;

/// <summary>
/// The storage logic shared by SQLite and PostgreSQL: both speak the same SQL here (upserts, RETURNING),
/// only connections, schema types and error codes differ. Every value travels as a parameter.
/// </summary>
internal abstract class SqlLeaderboardStore : ILeaderboardStore
{
    private const string CHANGE_COUNTER = "change";

    /// <summary>Schema steps in order; step i brings the schema to version i + 1.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Starts a transaction that serializes with other writers where the database needs it.</summary>
    protected abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Runs before migrating inside the migration transaction, so concurrent starts do not migrate twice.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    protected abstract bool IsUniqueViolation(DbException exception);

    public abstract ValueTask DisposeAsync();

    public virtual async Task MigrateAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        await LockForMigrationAsync(connection, tx, ct);
        await ExecuteAsync(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        var current = await ScalarAsync(connection, tx, "SELECT MAX(version) FROM schema_version", ct);
        var version = current is null or DBNull ? 0 : Convert.ToInt32(current, System.Globalization.CultureInfo.InvariantCulture);
        if (version > Migrations.Count)
        {
            throw new InvalidOperationException($"The leaderboard database has schema version {version}, newer than this server's {Migrations.Count}.");
        }
        for (var i = version; i < Migrations.Count; i++)
        {
            await ExecuteAsync(connection, tx, Migrations[i], ct);
        }
        if (version < Migrations.Count)
        {
            await ExecuteAsync(connection, tx, "DELETE FROM schema_version", ct);
            await using var insert = Command(connection, tx, "INSERT INTO schema_version (version) VALUES (@v)");
            Add(insert, "@v", Migrations.Count, DbType.Int32);
            await insert.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    public async Task<bool> CreateUserAsync(byte[] idHash, string name, string nameKey, int pictureId, long createdAt, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "INSERT INTO users (id_hash, name, name_key, picture_id, created_at) VALUES (@h, @n, @k, @p, @c) ON CONFLICT DO NOTHING");
        Add(cmd, "@h", idHash, DbType.Binary);
        Add(cmd, "@n", name, DbType.String);
        Add(cmd, "@k", nameKey, DbType.String);
        Add(cmd, "@p", pictureId, DbType.Int32);
        Add(cmd, "@c", createdAt, DbType.Int64);
        // Nothing inserted means a unique key clashed; a 128-bit id clash is not worth telling apart from a taken name.
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<UpdateUserOutcome> UpdateUserAsync(byte[] idHash, string? name, string? nameKey, int? pictureId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        long userKey;
        await using (var find = Command(connection, tx, "SELECT user_key FROM users WHERE id_hash = @h"))
        {
            Add(find, "@h", idHash, DbType.Binary);
            var found = await find.ExecuteScalarAsync(ct);
            if (found is null or DBNull)
            {
                return UpdateUserOutcome.UnknownUser;
            }
            userKey = Convert.ToInt64(found, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (nameKey is not null)
        {
            await using var owner = Command(connection, tx, "SELECT user_key FROM users WHERE name_key = @k");
            Add(owner, "@k", nameKey, DbType.String);
            var ownerKey = await owner.ExecuteScalarAsync(ct);
            if (ownerKey is not null and not DBNull && Convert.ToInt64(ownerKey, System.Globalization.CultureInfo.InvariantCulture) != userKey)
            {
                return UpdateUserOutcome.NameTaken;
            }
        }
        await using (var update = Command(connection, tx,
            "UPDATE users SET name = COALESCE(@n, name), name_key = COALESCE(@k, name_key), picture_id = COALESCE(@p, picture_id) WHERE user_key = @u"))
        {
            Add(update, "@n", name, DbType.String);
            Add(update, "@k", nameKey, DbType.String);
            Add(update, "@p", pictureId, DbType.Int32);
            Add(update, "@u", userKey, DbType.Int64);
            try
            {
                await update.ExecuteNonQueryAsync(ct);
            }
            catch (DbException e) when (IsUniqueViolation(e))
            {
                // Another writer took the name between the check and the update.
                return UpdateUserOutcome.NameTaken;
            }
        }
        await tx.CommitAsync(ct);
        return UpdateUserOutcome.Updated;
    }

    public async Task<long?> FindUserAsync(byte[] idHash, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null, "SELECT user_key FROM users WHERE id_hash = @h");
        Add(cmd, "@h", idHash, DbType.Binary);
        var found = await cmd.ExecuteScalarAsync(ct);
        return found is null or DBNull ? null : Convert.ToInt64(found, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<bool> AddResultAsync(GameResult result, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        await using (var insert = Command(connection, tx,
            "INSERT INTO results (user_key, duration, highscore, played_at, received_at) VALUES (@u, @t, @s, @p, @r) ON CONFLICT DO NOTHING"))
        {
            Add(insert, "@u", result.UserKey, DbType.Int64);
            Add(insert, "@t", result.Time, DbType.Int32);
            Add(insert, "@s", result.Highscore, DbType.Int32);
            Add(insert, "@p", result.PlayedAt, DbType.Int64);
            Add(insert, "@r", result.ReceivedAt, DbType.Int64);
            if (await insert.ExecuteNonQueryAsync(ct) == 0)
            {
                // The client's retry of a result whose reply it never saw.
                await tx.CommitAsync(ct);
                return false;
            }
        }

        var beatsAllTime = await BeatsAsync(connection, tx, "SELECT highscore FROM all_time_best WHERE user_key = @u", result, null, ct);
        var beatsWeek = result.WeekStart is not null &&
            await BeatsAsync(connection, tx, "SELECT highscore FROM weekly_best WHERE week_start = @w AND user_key = @u", result, result.WeekStart, ct);
        if (beatsAllTime || beatsWeek)
        {
            // The counter row is locked until commit, so change numbers become visible in order:
            // a reader that sees number n has every change up to n.
            long seq;
            await using (var next = Command(connection, tx, "UPDATE counters SET value = value + 1 WHERE name = @c RETURNING value"))
            {
                Add(next, "@c", CHANGE_COUNTER, DbType.String);
                seq = Convert.ToInt64(await next.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
            }
            if (beatsAllTime)
            {
                await UpsertBestAsync(connection, tx,
                    "INSERT INTO all_time_best (user_key, highscore, seq) VALUES (@u, @s, @q) " +
                    "ON CONFLICT (user_key) DO UPDATE SET highscore = excluded.highscore, seq = excluded.seq " +
                    "WHERE excluded.highscore > all_time_best.highscore",
                    result, null, seq, ct);
            }
            if (beatsWeek)
            {
                await UpsertBestAsync(connection, tx,
                    "INSERT INTO weekly_best (week_start, user_key, highscore, seq) VALUES (@w, @u, @s, @q) " +
                    "ON CONFLICT (week_start, user_key) DO UPDATE SET highscore = excluded.highscore, seq = excluded.seq " +
                    "WHERE excluded.highscore > weekly_best.highscore",
                    result, result.WeekStart, seq, ct);
            }
        }
        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<long> ReadChangeCounterAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null, "SELECT value FROM counters WHERE name = @c");
        Add(cmd, "@c", CHANGE_COUNTER, DbType.String);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<List<BestRow>> ReadBestChangesAsync(long? weekStart, long afterSeq, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = weekStart is null
            ? Command(connection, null, "SELECT user_key, highscore, seq FROM all_time_best WHERE seq > @a")
            : Command(connection, null, "SELECT user_key, highscore, seq FROM weekly_best WHERE week_start = @w AND seq > @a");
        Add(cmd, "@a", afterSeq, DbType.Int64);
        if (weekStart is not null)
        {
            Add(cmd, "@w", weekStart, DbType.Int64);
        }
        var rows = new List<BestRow>();
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            rows.Add(new BestRow(reader.GetInt64(0), reader.GetInt32(1), reader.GetInt64(2)));
        }
        return rows;
    }

    public async Task<Dictionary<long, PlayerCard>> ReadPlayerCardsAsync(IReadOnlyList<long> userKeys, CancellationToken ct)
    {
        var cards = new Dictionary<long, PlayerCard>(userKeys.Count);
        if (userKeys.Count == 0)
        {
            return cards;
        }
        await using var connection = await OpenAsync(ct);
        await using var cmd = connection.CreateCommand();
        var names = new string[userKeys.Count];
        for (var i = 0; i < userKeys.Count; i++)
        {
            names[i] = "@k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Add(cmd, names[i], userKeys[i], DbType.Int64);
        }
        cmd.CommandText = "SELECT user_key, name, picture_id FROM users WHERE user_key IN (" + string.Join(", ", names) + ")";
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            cards[reader.GetInt64(0)] = new PlayerCard(reader.GetString(1), reader.GetInt32(2));
        }
        return cards;
    }

    public async Task<NotificationState> ReadNotificationAsync(byte[] idHash, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null, "SELECT notification_until FROM users WHERE id_hash = @h");
        Add(cmd, "@h", idHash, DbType.Binary);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return new NotificationState(false, null);
        }
        return new NotificationState(true, reader.IsDBNull(0) ? null : reader.GetInt64(0));
    }

    public async Task<bool> SetNotificationAsync(byte[] idHash, long? until, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null, "UPDATE users SET notification_until = @n WHERE id_hash = @h");
        Add(cmd, "@n", until, DbType.Int64);
        Add(cmd, "@h", idHash, DbType.Binary);
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    private static async Task<bool> BeatsAsync(DbConnection connection, DbTransaction tx, string sql, GameResult result, long? weekStart, CancellationToken ct)
    {
        await using var cmd = Command(connection, tx, sql);
        Add(cmd, "@u", result.UserKey, DbType.Int64);
        if (weekStart is not null)
        {
            Add(cmd, "@w", weekStart, DbType.Int64);
        }
        var current = await cmd.ExecuteScalarAsync(ct);
        return current is null or DBNull || result.Highscore > Convert.ToInt32(current, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task UpsertBestAsync(DbConnection connection, DbTransaction tx, string sql, GameResult result, long? weekStart, long seq, CancellationToken ct)
    {
        await using var cmd = Command(connection, tx, sql);
        Add(cmd, "@u", result.UserKey, DbType.Int64);
        Add(cmd, "@s", result.Highscore, DbType.Int32);
        Add(cmd, "@q", seq, DbType.Int64);
        if (weekStart is not null)
        {
            Add(cmd, "@w", weekStart, DbType.Int64);
        }
        await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    protected static void Add(DbCommand cmd, string name, object? value, DbType type)
    {
        var parameter = cmd.CreateParameter();
        parameter.ParameterName = name;
        parameter.DbType = type;
        parameter.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(parameter);
    }

    protected static async Task ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = Command(connection, tx, sql);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction tx, string sql, CancellationToken ct)
    {
        await using var cmd = Command(connection, tx, sql);
        return await cmd.ExecuteScalarAsync(ct);
    }
}
