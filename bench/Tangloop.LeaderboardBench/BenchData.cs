/*
 * Creates the schema through the server's own store classes, then bulk-loads generated rows over a
 * plain connection and returns each player's all-time best. A private generator yields one player
 * at a time together with that player's games, and both loaders draw from it, so rows depend only
 * on the settings, the fixed seed and the time passed in. SQLite takes prepared inserts in large
 * transactions; PostgreSQL takes one COPY per table, parents first. Both finish by moving the
 * change counter past the loaded rows and refreshing the planner's statistics.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Tangloop.LeaderboardServer;
using Tangloop.LeaderboardServer.Storage;

namespace Tangloop.LeaderboardBench;

/// <summary>
/// Fills a SQLite file or a PostgreSQL schema straight through SQL (COPY on PostgreSQL) with players,
/// results and the best rows the server would have derived from them, far faster than going through HTTP.
/// Both get the very same data from one seed.
/// </summary>
internal sealed class BenchData
{
    private BenchData(int[] best)
    {
        Best = best;
    }

    /// <summary>All-time best score of player i (user key i + 1).</summary>
    public int[] Best { get; }

    /// <summary>The id of player i; derived, so nothing has to be kept per player.</summary>
    public static string IdOf(int player)
    {
        // Hashes the eight bytes of the index and keeps the first 32 of 64 hex digits, that is 16
        // bytes of the digest. The same index gives the same id, so a caller can name a loaded
        // player from its number alone.
        Span<byte> input = stackalloc byte[8];
        BitConverter.TryWriteBytes(input, (long)player);
        return Convert.ToHexStringLower(SHA256.HashData(input))[..32];
    }

    public static async Task<BenchData> LoadSqliteAsync(string path, BenchSettings settings, TextWriter log)
    {
        var clock = Stopwatch.StartNew();
        await using (var store = new SqliteLeaderboardStore(path))
        {
            await store.MigrateAsync(CancellationToken.None);
        }
        // Without pooling, disposing the connection really closes the file instead of keeping a
        // handle open for reuse.
        await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        await connection.OpenAsync();
        // Trades durability for load speed: with the journal in memory and no syncing, a crash
        // midway can leave the file unusable and it must be loaded again. A negative cache size is
        // in KiB, so this is about 400 MB. The journal mode has to be set before the transaction
        // starts.
        await Exec(connection, "PRAGMA journal_mode = MEMORY; PRAGMA synchronous = OFF; PRAGMA cache_size = -400000;");
        var transaction = connection.BeginTransaction();
        var user = Prepare(connection, transaction, "INSERT INTO users (user_key, id_hash, name, name_key, picture_id, created_at) VALUES ($k, $h, $n, $nk, $p, $c)", "$k", "$h", "$n", "$nk", "$p", "$c");
        // The end time is bound once and used for both played_at and received_at, so four
        // parameters fill five columns.
        var result = Prepare(connection, transaction, "INSERT INTO results (user_key, duration, highscore, played_at, received_at) VALUES ($u, $d, $s, $t, $t)", "$u", "$d", "$s", "$t");
        var allTime = Prepare(connection, transaction, "INSERT INTO all_time_best (user_key, highscore, seq) VALUES ($u, $s, $q)", "$u", "$s", "$q");
        var weekly = Prepare(connection, transaction, "INSERT INTO weekly_best (week_start, user_key, highscore, seq) VALUES ($w, $u, $s, $q)", "$w", "$u", "$s", "$q");
        var rows = new Generator(settings, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        while (rows.NextPlayer(out var p))
        {
            Run(user, p.Key, p.IdHash, p.Name, p.NameKey, p.Picture, p.CreatedAt);
            foreach (var (duration, score, played) in rows.Games)
            {
                Run(result, p.Key, duration, score, played);
            }
            Run(allTime, p.Key, p.Best, p.BestSeq);
            // A week best of -1 means no game since the week began; such a player gets no weekly
            // row. A score of 0 does count.
            if (p.WeekBest >= 0)
            {
                Run(weekly, rows.WeekStart, p.Key, p.WeekBest, p.WeekSeq);
            }
            // Commits in batches of 100,000 players to bound the size of a transaction. The
            // prepared commands are kept, but each must be given the new transaction, since the
            // provider refuses a command whose transaction is not the connection's current one.
            if (p.Key % 100_000 == 0)
            {
                transaction.Commit();
                transaction = connection.BeginTransaction();
                foreach (var cmd in new[] { user, result, allTime, weekly })
                {
                    cmd.Transaction = transaction;
                }
                await log.WriteLineAsync($"  loaded {p.Key:N0} players ({clock.Elapsed.TotalSeconds:F0} s)");
            }
        }
        // Stores the last sequence number handed out, so the counter agrees with the highest seq
        // in the best tables.
        await using (var counter = new SqliteCommand("UPDATE counters SET value = $v WHERE name = 'change'", connection, transaction))
        {
            counter.Parameters.AddWithValue("$v", rows.Seq);
            await counter.ExecuteNonQueryAsync();
        }
        transaction.Commit();
        // Has to follow the commit, because SQLite cannot switch to or from WAL inside a
        // transaction. WAL mode is recorded in the file and so outlasts this connection.
        await Exec(connection, "PRAGMA journal_mode = WAL; ANALYZE;");
        await log.WriteLineAsync($"  SQLite: {settings.Players:N0} players, {settings.Results:N0} results, {rows.WeeklyPlayers:N0} on this week's board, in {clock.Elapsed.TotalSeconds:F1} s");
        return new BenchData(rows.Best);
    }

    public static async Task<BenchData> LoadPostgresAsync(string connectionString, BenchSettings settings, TextWriter log)
    {
        var clock = Stopwatch.StartNew();
        await using (var store = new PostgresLeaderboardStore(connectionString))
        {
            await store.MigrateAsync(CancellationToken.None);
        }
        // Copying millions of rows with their indexes and references takes longer than any query should.
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { CommandTimeout = 0 }.ConnectionString);
        await connection.OpenAsync();
        // Read once and given to both generators: game times and the week's start derive from it,
        // so a second clock reading could make the results disagree with the bests computed in the
        // first pass.
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var rows = new Generator(settings, now);
        // Keeps each player's row for the two best tables, which are copied after the results.
        // Games are not kept, which is why the second pass generates them again.
        var players = new List<Generator.Player>(settings.Players);
        await using (var users = await connection.BeginBinaryImportAsync("COPY users (user_key, id_hash, name, name_key, picture_id, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            while (rows.NextPlayer(out var p))
            {
                await users.WriteRowAsync(default, p.Key, p.IdHash, p.Name, p.NameKey, p.Picture, p.CreatedAt);
                players.Add(p);
            }
            // Without this call, disposing the importer cancels the COPY and no row stays. The
            // importer must also be disposed before the connection can start the next one, hence
            // the separate blocks.
            await users.CompleteAsync();
        }
        await log.WriteLineAsync($"  users copied ({clock.Elapsed.TotalSeconds:F0} s)");
        // The results refer to committed users, so they come in a second pass over the same seed.
        var again = new Generator(settings, now);
        await using (var results = await connection.BeginBinaryImportAsync("COPY results (user_key, duration, highscore, played_at, received_at) FROM STDIN (FORMAT BINARY)"))
        {
            while (again.NextPlayer(out var p))
            {
                foreach (var (duration, score, played) in again.Games)
                {
                    await results.StartRowAsync();
                    // Binary COPY does no conversion, so each value is written with its column's
                    // exact type and in the order of the column list. The end time goes in twice,
                    // for played_at and received_at.
                    await results.WriteAsync(p.Key, NpgsqlDbType.Bigint);
                    await results.WriteAsync(duration, NpgsqlDbType.Integer);
                    await results.WriteAsync(score, NpgsqlDbType.Integer);
                    await results.WriteAsync(played, NpgsqlDbType.Bigint);
                    await results.WriteAsync(played, NpgsqlDbType.Bigint);
                }
            }
            await results.CompleteAsync();
        }
        await log.WriteLineAsync($"  results copied ({clock.Elapsed.TotalSeconds:F0} s)");
        await using (var bests = await connection.BeginBinaryImportAsync("COPY all_time_best (user_key, highscore, seq, xid) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var p in players)
            {
                await bests.WriteRowAsync(default, p.Key, p.Best, p.BestSeq, 0L);
            }
            await bests.CompleteAsync();
        }
        await using (var weeks = await connection.BeginBinaryImportAsync("COPY weekly_best (week_start, user_key, highscore, seq, xid) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var p in players.Where(p => p.WeekBest >= 0))
            {
                await weeks.WriteRowAsync(default, rows.WeekStart, p.Key, p.WeekBest, p.WeekSeq, 0L);
            }
            await weeks.CompleteAsync();
        }
        // The user keys were copied explicitly, which does not advance the sequence behind them;
        // without setval the next insert would be given key 1 again. After setval(n) the next
        // value is n + 1, so a change counter set to Seq + 1 continues at Seq + 2.
        await using (var fix = new NpgsqlCommand(
            "SELECT setval('change_seq', @s); " +
            "SELECT setval(pg_get_serial_sequence('users', 'user_key'), (SELECT MAX(user_key) FROM users)); " +
            "SELECT setval(pg_get_serial_sequence('results', 'result_id'), (SELECT MAX(result_id) FROM results)); " +
            "ANALYZE", connection))
        {
            fix.Parameters.AddWithValue("s", rows.Seq + 1);
            await fix.ExecuteNonQueryAsync();
        }
        await log.WriteLineAsync($"  PostgreSQL: {settings.Players:N0} players, {settings.Results:N0} results, {rows.WeeklyPlayers:N0} on this week's board, in {clock.Elapsed.TotalSeconds:F1} s");
        return new BenchData(rows.Best);
    }

    /// <summary>
    /// Wraps the caller's array without copying it; index i must hold the best of the player with
    /// key i + 1.
    /// </summary>
    public static BenchData FromBest(int[] best) => new(best);

    /// <summary>The all-time bests of data loaded before, to reuse it.</summary>
    public static async Task<BenchData> ReadSqliteAsync(string path)
    {
        await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        await connection.OpenAsync();
        await using var count = new SqliteCommand("SELECT MAX(user_key) FROM users", connection);
        // Sized by the highest key, so the users table must not be empty: MAX would then be NULL
        // and the conversion would throw. Key 1 goes to index 0, and a user without a best row
        // keeps 0.
        var best = new int[Convert.ToInt32(await count.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture)];
        await using var rows = new SqliteCommand("SELECT user_key, highscore FROM all_time_best", connection);
        await using var reader = await rows.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            best[reader.GetInt64(0) - 1] = reader.GetInt32(1);
        }
        return new BenchData(best);
    }

    /// <summary>The same players and games for every store: a real board's shape, many low scores, few high, ties common.</summary>
    private sealed class Generator
    {
        private readonly BenchSettings settings;
        /// <summary>
        /// The fixed seed makes runs repeatable, but only while the draws keep their order and
        /// number. Adding or moving one call to it changes all data after that point.
        /// </summary>
        private readonly Random random = new(12345);
        private readonly long now;
        private readonly int perPlayer;
        private readonly int extra;
        private int next;

        public Generator(BenchSettings settings, long now)
        {
            this.settings = settings;
            this.now = now;
            WeekStart = WeekCalendar.WeekStartOf(now);
            Best = new int[settings.Players];
            // Spreads the results evenly and gives the remainder to the first players: 10 results
            // for 4 players make 2 each with 2 left over, so players 0 and 1 get 3 games.
            perPlayer = settings.Results / settings.Players;
            extra = settings.Results % settings.Players;
        }

        public long WeekStart { get; }

        public int[] Best { get; }

        /// <summary>
        /// One running number shared by all-time and weekly bests, raised at each improvement, so
        /// no two best rows carry the same seq.
        /// </summary>
        public long Seq { get; private set; }

        public int WeeklyPlayers { get; private set; }

        /// <summary>The current player's games: duration, score, end time.</summary>
        public List<(int Duration, int Score, long Played)> Games { get; } = [];

        /// <summary>
        /// Produces the next player and refills the shared list of games, so the caller must use
        /// the games before calling again. Best, Seq and WeeklyPlayers grow as it goes and are
        /// complete only once it has returned false.
        /// </summary>
        public bool NextPlayer(out Player player)
        {
            player = default;
            if (next >= settings.Players)
            {
                return false;
            }
            var i = next++;
            var name = "Player" + i;
            Games.Clear();
            int best = -1, weekBest = -1;
            long bestSeq = 0, weekSeq = 0;
            var games = perPlayer + (i < extra ? 1 : 0);
            // Games at least a minute apart and none in the future, so no two results of a player coincide.
            // Two players in five played lately, so the weekly board is large too.
            var played = now - 86400L * games - random.NextInt64(86400L * (i % 5 < 2 ? 1 : 21));
            for (var g = 0; g < games; g++)
            {
                // Draws from an exponential distribution with mean 400. Subtracting from 1 keeps
                // the logarithm's argument above 0; a draw of 0.5 gives 0.693 * 400 = 277.
                var score = (int)(-Math.Log(1 - random.NextDouble()) * 400);
                // The upper bound is exclusive, so 5 games advance at most 5 * 86,399 = 431,995
                // seconds, less than the 432,000 subtracted at the start.
                played += random.Next(60, 86400);
                var duration = random.Next(10, 600);
                Games.Add((duration, score, played));
                // Only a strictly higher score counts, so a tie keeps the earlier seq. Suppose Seq
                // is 0 and the scores are 300 last week, then 200 and 250 this week: the all-time
                // best stays 300 with seq 1, while the weekly best goes from 200 with seq 2 to 250
                // with seq 3.
                if (score > best)
                {
                    best = score;
                    bestSeq = ++Seq;
                }
                if (played >= WeekStart && score > weekBest)
                {
                    weekBest = score;
                    weekSeq = ++Seq;
                }
            }
            if (weekBest >= 0)
            {
                WeeklyPlayers++;
            }
            Best[i] = best;
            player = new Player(i + 1L, PlayerId.Hash(IdOf(i)), name, PlayerName.KeyOf(name), i % 8, now - 86400L * 60, best, bestSeq, weekBest, weekSeq);
            return true;
        }

        public readonly record struct Player(long Key, byte[] IdHash, string Name, string NameKey, int Picture, long CreatedAt,
            int Best, long BestSeq, int WeekBest, long WeekSeq);
    }

    private static SqliteCommand Prepare(SqliteConnection connection, SqliteTransaction transaction, string sql, params string[] names)
    {
        var cmd = new SqliteCommand(sql, connection, transaction);
        foreach (var name in names)
        {
            cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
        }
        cmd.Prepare();
        return cmd;
    }

    /// <summary>
    /// Binds by position: the values must come in the order of the names given to Prepare. A value
    /// left out would silently repeat the one from the previous row.
    /// </summary>
    private static void Run(SqliteCommand cmd, params object[] values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            cmd.Parameters[i].Value = values[i];
        }
        cmd.ExecuteNonQuery();
    }

    private static async Task Exec(SqliteConnection connection, string sql)
    {
        await using var cmd = new SqliteCommand(sql, connection);
        await cmd.ExecuteNonQueryAsync();
    }
}
