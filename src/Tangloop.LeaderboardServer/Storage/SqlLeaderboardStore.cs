using System.Data;
using System.Data.Common;
using System.Threading.Channels;

namespace Tangloop.LeaderboardServer.Storage;

/// <summary>
/// The storage logic shared by SQLite and PostgreSQL: both speak the same SQL here (upserts, RETURNING),
/// only connections, schema types and error codes differ. Every value travels as a parameter.
/// </summary>
internal abstract partial class SqlLeaderboardStore : ILeaderboardStore
{
    private const string CHANGE_COUNTER = "change";
    private const int MAX_RESULT_BATCH = 256;

    private readonly Channel<PendingResult> pendingResults = Channel.CreateUnbounded<PendingResult>();
    private Task? resultWriter;

    public Action<int>? ResultsCommitted { get; set; }

    /// <summary>Whether results are committed in batches of whatever arrived meanwhile.</summary>
    protected virtual bool GroupsResults => false;

    /// <summary>How many batches may be committed at once; 1 for databases with a single writer.</summary>
    protected virtual int ResultWriters => 1;

    /// <summary>
    /// A schema step done in code: names get the key of <see cref="PlayerName.KeyOf"/>, which neither SQLite nor
    /// PostgreSQL can compute the same way (normal form C, .NET's case mapping).
    /// </summary>
    protected const string REKEY_NAMES = "-- names keyed by their folded form";

    /// <summary>Schema steps in order; step i brings the schema to version i + 1. <see cref="REKEY_NAMES"/> is a step in code.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Starts a transaction that serializes with other writers where the database needs it.</summary>
    protected abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Runs before migrating inside the migration transaction, so concurrent starts do not migrate twice.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    protected abstract bool IsUniqueViolation(DbException exception);

    /// <summary>Waits for this process's turn to write, where the database would otherwise make writers spin on a lock; null where it needs none.</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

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
            if (ReferenceEquals(Migrations[i], REKEY_NAMES))
            {
                await RekeyNamesAsync(connection, tx, ct);
            }
            else
            {
                await ExecuteAsync(connection, tx, Migrations[i], ct);
            }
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

    /// <summary>
    /// Gives every stored name its folded key, so a new name that only looks like a stored one is taken. Rows
    /// stored before the rule may fold onto one key: the first to hold it keeps it, the others get a key no
    /// name can have (a control character and the row's number), so every player keeps the name shown.
    /// </summary>
    private static async Task RekeyNamesAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
    {
        var rows = new List<(long User, string Name, string Key)>();
        await using (var select = Command(connection, tx, "SELECT user_key, name, name_key FROM users ORDER BY user_key"))
        await using (var reader = await select.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                rows.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
            }
        }
        var taken = new HashSet<string>(StringComparer.Ordinal);
        var changes = new List<(long User, string Key)>();
        foreach (var (user, name, key) in rows)
        {
            var folded = PlayerName.KeyOf(name);
            if (folded == key)
            {
                taken.Add(key);
            }
            else
            {
                changes.Add((user, folded));
            }
        }
        if (changes.Count == 0)
        {
            return;
        }
        await using var update = Command(connection, tx, "UPDATE users SET name_key = @k WHERE user_key = @u");
        var keyParameter = update.CreateParameter();
        keyParameter.ParameterName = "@k";
        keyParameter.DbType = DbType.String;
        update.Parameters.Add(keyParameter);
        var userParameter = update.CreateParameter();
        userParameter.ParameterName = "@u";
        userParameter.DbType = DbType.Int64;
        update.Parameters.Add(userParameter);
        // Out of the way first, so no new key meets an old one that is about to change.
        foreach (var (user, _) in changes)
        {
            await SetKeyAsync(update, user, "\u0002" + user.ToString(System.Globalization.CultureInfo.InvariantCulture), ct);
        }
        foreach (var (user, folded) in changes)
        {
            var key = taken.Add(folded) ? folded : "\u0001" + user.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await SetKeyAsync(update, user, key, ct);
        }
    }

    private static Task<int> SetKeyAsync(DbCommand update, long user, string key, CancellationToken ct)
    {
        update.Parameters[0].Value = key;
        update.Parameters[1].Value = user;
        return update.ExecuteNonQueryAsync(ct);
    }

    public async Task<bool> CreateUserAsync(byte[] idHash, string name, string nameKey, int pictureId, long createdAt, CancellationToken ct)
    {
        using var turn = await EnterWriteAsync(ct);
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
        using var turn = await EnterWriteAsync(ct);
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

    public async Task<long?> FindUserByNameAsync(string nameKey, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null, "SELECT user_key FROM users WHERE name_key = @k");
        Add(cmd, "@k", nameKey, DbType.String);
        var found = await cmd.ExecuteScalarAsync(ct);
        return found is null or DBNull ? null : Convert.ToInt64(found, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<bool> AddResultAsync(GameResult result, CancellationToken ct)
    {
        if (GroupsResults)
        {
            var pending = new PendingResult(result);
            EnsureResultWriter();
            await pendingResults.Writer.WriteAsync(pending, ct);
            return await pending.Completion.Task.WaitAsync(ct);
        }
        var stored = await AddOneResultAsync(result, ct);
        ResultsCommitted?.Invoke(1);
        return stored;
    }

    /// <summary>Stores one result in a transaction of its own.</summary>
    protected virtual async Task<bool> AddOneResultAsync(GameResult result, CancellationToken ct)
    {
        using var turn = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        await using var statements = new ResultStatements(connection, tx, countsInMemory: false);
        var stored = await statements.AddAsync(result, ct);
        await tx.CommitAsync(ct);
        return stored;
    }

    /// <summary>Stores the results in one transaction; for each, whether it was new.</summary>
    protected internal virtual async Task<bool[]> AddResultBatchAsync(IReadOnlyList<GameResult> results, CancellationToken ct)
    {
        var outcomes = new bool[results.Count];
        using var turn = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        // Statements prepared once per batch: preparing costs more than running them.
        await using var statements = new ResultStatements(connection, tx, countsInMemory: true);
        for (var i = 0; i < results.Count; i++)
        {
            outcomes[i] = await statements.AddAsync(results[i], ct);
        }
        await statements.FinishAsync(ct);
        await tx.CommitAsync(ct);
        return outcomes;
    }

    /// <summary>
    /// Commits queued results in batches, one transaction for all that arrived meanwhile: one commit per
    /// result would cap the rate far below what readers get. Replies go out after the commit, so a
    /// success is durable.
    /// </summary>
    private async Task WriteResultsAsync()
    {
        var reader = pendingResults.Reader;
        var batch = new List<PendingResult>(MAX_RESULT_BATCH);
        var results = new List<GameResult>(MAX_RESULT_BATCH);
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            results.Clear();
            while (batch.Count < MAX_RESULT_BATCH && reader.TryRead(out var next))
            {
                batch.Add(next);
                results.Add(next.Result);
            }
            if (batch.Count == 0)
            {
                // Another writer took them.
                continue;
            }
            bool[] outcomes;
            try
            {
                outcomes = await AddResultBatchAsync(results, CancellationToken.None);
                ResultsCommitted?.Invoke(batch.Count);
            }
            catch (DbException)
            {
                // One bad result must not fail the others: redo them one transaction each.
                foreach (var pending in batch)
                {
                    try
                    {
                        var stored = await AddOneResultAsync(pending.Result, CancellationToken.None);
                        ResultsCommitted?.Invoke(1);
                        pending.Completion.TrySetResult(stored);
                    }
                    catch (Exception e)
                    {
                        pending.Completion.TrySetException(e);
                    }
                }
                continue;
            }
            catch (Exception e)
            {
                foreach (var pending in batch)
                {
                    pending.Completion.TrySetException(e);
                }
                continue;
            }
            for (var i = 0; i < batch.Count; i++)
            {
                batch[i].Completion.TrySetResult(outcomes[i]);
            }
        }
    }

    private void EnsureResultWriter()
    {
        if (resultWriter is null)
        {
            lock (pendingResults)
            {
                resultWriter ??= Task.WhenAll(Enumerable.Range(0, ResultWriters).Select(_ => Task.Run(WriteResultsAsync)));
            }
        }
    }

    /// <summary>Ends the batching writer after the results already queued.</summary>
    protected async Task StopResultWriterAsync()
    {
        pendingResults.Writer.TryComplete();
        if (resultWriter is not null)
        {
            await resultWriter;
        }
    }

    /// <summary>
    /// Reads the change counter first, then the rows: every change numbered up to the counter is committed
    /// (writers number their changes under the database's write lock), so the next read from that number on
    /// misses nothing. Rows committed between the two reads come along now and again next time.
    /// </summary>
    public virtual async Task<BoardChanges> ReadBoardChangesAsync(ChangeCursor cursor, long weekStart, bool wholeWeek, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        long counter;
        await using (var cmd = Command(connection, null, "SELECT value FROM counters WHERE name = @c"))
        {
            Add(cmd, "@c", CHANGE_COUNTER, DbType.String);
            counter = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
        }
        var allTime = await ReadBestRowsAsync(connection, "SELECT user_key, highscore, seq FROM all_time_best WHERE seq > @a", cursor.Position, null, ct);
        var weekly = await ReadBestRowsAsync(connection, "SELECT user_key, highscore, seq FROM weekly_best WHERE week_start = @w AND seq > @a",
            wholeWeek ? -1 : cursor.Position, weekStart, ct);
        return new BoardChanges(allTime, weekly, new ChangeCursor(counter, []));
    }

    /// <summary>Runs a query of (user_key, highscore, seq) rows with the parameters @a and, when given, @w.</summary>
    protected static async Task<List<BestRow>> ReadBestRowsAsync(DbConnection connection, string sql, long after, long? weekStart, CancellationToken ct)
    {
        await using var cmd = Command(connection, null, sql);
        Add(cmd, "@a", after, DbType.Int64);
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
        using var turn = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null, "UPDATE users SET notification_until = @n WHERE id_hash = @h");
        Add(cmd, "@n", until, DbType.Int64);
        Add(cmd, "@h", idHash, DbType.Binary);
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>The statements that store one result and raise the bests, reusable for many results in one transaction.</summary>
    private sealed class ResultStatements : IAsyncDisposable
    {
        private readonly DbCommand insert;
        private readonly DbCommand allTimeBest;
        private readonly DbCommand weekBest;
        private readonly DbCommand nextChange;
        private readonly DbCommand raiseAllTime;
        private readonly DbCommand raiseWeek;
        private readonly bool countsInMemory;
        private long? counter;
        private bool counted;

        // countsInMemory: the transaction holds the database's only write lock (SQLite), so the counter
        // can be read once, counted here and written back by FinishAsync.
        public ResultStatements(DbConnection connection, DbTransaction tx, bool countsInMemory)
        {
            this.countsInMemory = countsInMemory;
            insert = Command(connection, tx,
                "INSERT INTO results (user_key, duration, highscore, played_at, received_at) VALUES (@u, @t, @s, @p, @r) ON CONFLICT DO NOTHING");
            Declare(insert, ("@u", DbType.Int64), ("@t", DbType.Int32), ("@s", DbType.Int32), ("@p", DbType.Int64), ("@r", DbType.Int64));
            allTimeBest = Command(connection, tx, "SELECT highscore FROM all_time_best WHERE user_key = @u");
            Declare(allTimeBest, ("@u", DbType.Int64));
            weekBest = Command(connection, tx, "SELECT highscore FROM weekly_best WHERE week_start = @w AND user_key = @u");
            Declare(weekBest, ("@w", DbType.Int64), ("@u", DbType.Int64));
            nextChange = Command(connection, tx, countsInMemory
                ? "SELECT value FROM counters WHERE name = @c"
                : "UPDATE counters SET value = value + 1 WHERE name = @c RETURNING value");
            Declare(nextChange, ("@c", DbType.String));
            nextChange.Parameters[0].Value = CHANGE_COUNTER;
            raiseAllTime = Command(connection, tx,
                "INSERT INTO all_time_best (user_key, highscore, seq) VALUES (@u, @s, @q) " +
                "ON CONFLICT (user_key) DO UPDATE SET highscore = excluded.highscore, seq = excluded.seq " +
                "WHERE excluded.highscore > all_time_best.highscore");
            Declare(raiseAllTime, ("@u", DbType.Int64), ("@s", DbType.Int32), ("@q", DbType.Int64));
            raiseWeek = Command(connection, tx,
                "INSERT INTO weekly_best (week_start, user_key, highscore, seq) VALUES (@w, @u, @s, @q) " +
                "ON CONFLICT (week_start, user_key) DO UPDATE SET highscore = excluded.highscore, seq = excluded.seq " +
                "WHERE excluded.highscore > weekly_best.highscore");
            Declare(raiseWeek, ("@w", DbType.Int64), ("@u", DbType.Int64), ("@s", DbType.Int32), ("@q", DbType.Int64));
        }

        /// <summary>Stores the result; false when the very same result is stored already.</summary>
        public async Task<bool> AddAsync(GameResult result, CancellationToken ct)
        {
            if (await Run(insert, ct, result.UserKey, result.Time, result.Highscore, result.PlayedAt, result.ReceivedAt) == 0)
            {
                // The client's retry of a result whose reply it never saw.
                return false;
            }
            var beatsAllTime = Beats(await Scalar(allTimeBest, ct, result.UserKey), result.Highscore);
            var beatsWeek = result.WeekStart is not null && Beats(await Scalar(weekBest, ct, result.WeekStart, result.UserKey), result.Highscore);
            if (!beatsAllTime && !beatsWeek)
            {
                return true;
            }
            // The counter row stays locked until commit, so change numbers become visible in order:
            // a reader that sees number n sees every change up to n.
            var seq = await NextChangeAsync(ct);
            if (beatsAllTime)
            {
                await Run(raiseAllTime, ct, result.UserKey, result.Highscore, seq);
            }
            if (beatsWeek)
            {
                await Run(raiseWeek, ct, result.WeekStart, result.UserKey, result.Highscore, seq);
            }
            return true;
        }

        /// <summary>Writes the counter back when it was counted in memory; call before committing.</summary>
        public async Task FinishAsync(CancellationToken ct)
        {
            if (!counted)
            {
                return;
            }
            await using var update = nextChange.Connection!.CreateCommand();
            update.Transaction = nextChange.Transaction;
            update.CommandText = "UPDATE counters SET value = @v WHERE name = @c";
            Add(update, "@v", counter, DbType.Int64);
            Add(update, "@c", CHANGE_COUNTER, DbType.String);
            await update.ExecuteNonQueryAsync(ct);
            counted = false;
        }

        private async Task<long> NextChangeAsync(CancellationToken ct)
        {
            if (!countsInMemory)
            {
                return Convert.ToInt64(await nextChange.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
            }
            counter ??= Convert.ToInt64(await nextChange.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
            counted = true;
            counter++;
            return counter.Value;
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var cmd in new[] { insert, allTimeBest, weekBest, nextChange, raiseAllTime, raiseWeek })
            {
                await cmd.DisposeAsync();
            }
        }

        private static bool Beats(object? current, int highscore) =>
            current is null or DBNull || highscore > Convert.ToInt32(current, System.Globalization.CultureInfo.InvariantCulture);

        private static void Declare(DbCommand cmd, params (string Name, DbType Type)[] parameters)
        {
            foreach (var (name, type) in parameters)
            {
                Add(cmd, name, null, type);
            }
        }

        private static void Bind(DbCommand cmd, object?[] values)
        {
            for (var i = 0; i < values.Length; i++)
            {
                cmd.Parameters[i].Value = values[i] ?? DBNull.Value;
            }
        }

        private static Task<int> Run(DbCommand cmd, CancellationToken ct, params object?[] values)
        {
            Bind(cmd, values);
            return cmd.ExecuteNonQueryAsync(ct);
        }

        private static Task<object?> Scalar(DbCommand cmd, CancellationToken ct, params object?[] values)
        {
            Bind(cmd, values);
            return cmd.ExecuteScalarAsync(ct);
        }
    }

    private sealed class PendingResult(GameResult result)
    {
        public GameResult Result { get; } = result;

        public TaskCompletionSource<bool> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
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
