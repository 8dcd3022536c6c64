using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Tangloop.LeaderboardServer;
using Tangloop.LeaderboardServer.Storage;

namespace Tangloop.LeaderboardBench;

/// <summary>
/// Fills a SQLite file straight through SQL with players, results and the best rows the server would
/// have derived from them, far faster than going through HTTP.
/// </summary>
internal sealed class BenchData
{
    private BenchData(int players, int[] best, long weekStart)
    {
        Players = players;
        Best = best;
        WeekStart = weekStart;
    }

    public int Players { get; }

    /// <summary>All-time best score of player i (user key i + 1).</summary>
    public int[] Best { get; }

    public long WeekStart { get; }

    /// <summary>The id of player i; derived, so nothing has to be kept per player.</summary>
    public static string IdOf(int player)
    {
        Span<byte> input = stackalloc byte[8];
        BitConverter.TryWriteBytes(input, (long)player);
        return Convert.ToHexStringLower(SHA256.HashData(input))[..32];
    }

    public static async Task<BenchData> LoadAsync(string path, BenchSettings settings, TextWriter log)
    {
        var clock = Stopwatch.StartNew();
        await using (var store = new SqliteLeaderboardStore(path))
        {
            await store.MigrateAsync(CancellationToken.None);
        }
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var weekStart = WeekCalendar.WeekStartOf(now);
        var random = new Random(12345);
        var best = new int[settings.Players];
        var weekBest = new int[settings.Players];
        var bestSeq = new long[settings.Players];
        var weekSeq = new long[settings.Players];
        Array.Fill(weekBest, -1);
        long seq = 0;

        await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        await connection.OpenAsync();
        await Exec(connection, "PRAGMA journal_mode = MEMORY; PRAGMA synchronous = OFF; PRAGMA cache_size = -400000;");

        var transaction = connection.BeginTransaction();
        var user = Prepare(connection, transaction, "INSERT INTO users (user_key, id_hash, name, name_key, picture_id, created_at) VALUES ($k, $h, $n, $nk, $p, $c)", "$k", "$h", "$n", "$nk", "$p", "$c");
        var result = Prepare(connection, transaction, "INSERT INTO results (user_key, duration, highscore, played_at, received_at) VALUES ($u, $d, $s, $t, $t)", "$u", "$d", "$s", "$t");
        var perPlayer = settings.Results / settings.Players;
        var extra = settings.Results % settings.Players;
        for (var i = 0; i < settings.Players; i++)
        {
            var name = "Player" + i;
            Run(user, i + 1L, PlayerId.Hash(IdOf(i)), name, PlayerName.KeyOf(name), i % 8, now - 86400L * 60);
            best[i] = -1;
            var games = perPlayer + (i < extra ? 1 : 0);
            // Games at least a minute apart and none in the future, so no two results of a player coincide.
            // Two players in five played lately, so the weekly board is large too.
            var played = now - 86400L * games - random.NextInt64(86400L * (i % 5 < 2 ? 1 : 21));
            for (var g = 0; g < games; g++)
            {
                // Scores fall off like a real board: many low, few high; ties are common.
                var score = (int)(-Math.Log(1 - random.NextDouble()) * 400);
                played += random.Next(60, 86400);
                Run(result, i + 1L, random.Next(10, 600), score, played);
                if (score > best[i])
                {
                    best[i] = score;
                    bestSeq[i] = ++seq;
                }
                if (played >= weekStart && score > weekBest[i])
                {
                    weekBest[i] = score;
                    weekSeq[i] = ++seq;
                }
            }
            if ((i + 1) % 100_000 == 0)
            {
                transaction.Commit();
                transaction = connection.BeginTransaction();
                user.Transaction = transaction;
                result.Transaction = transaction;
                await log.WriteLineAsync($"  loaded {i + 1:N0} players ({clock.Elapsed.TotalSeconds:F0} s)");
            }
        }
        var allTime = Prepare(connection, transaction, "INSERT INTO all_time_best (user_key, highscore, seq) VALUES ($u, $s, $q)", "$u", "$s", "$q");
        var weekly = Prepare(connection, transaction, "INSERT INTO weekly_best (week_start, user_key, highscore, seq) VALUES ($w, $u, $s, $q)", "$w", "$u", "$s", "$q");
        var weeklyPlayers = 0;
        for (var i = 0; i < settings.Players; i++)
        {
            Run(allTime, i + 1L, best[i], bestSeq[i]);
            if (weekBest[i] >= 0)
            {
                Run(weekly, weekStart, i + 1L, weekBest[i], weekSeq[i]);
                weeklyPlayers++;
            }
        }
        await using (var counter = new SqliteCommand("UPDATE counters SET value = $v WHERE name = 'change'", connection, transaction))
        {
            counter.Parameters.AddWithValue("$v", seq);
            await counter.ExecuteNonQueryAsync();
        }
        transaction.Commit();
        await Exec(connection, "PRAGMA journal_mode = WAL; ANALYZE;");
        await log.WriteLineAsync($"  {settings.Players:N0} players, {settings.Results:N0} results, {weeklyPlayers:N0} on this week's board, in {clock.Elapsed.TotalSeconds:F1} s");
        return new BenchData(settings.Players, best, weekStart);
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
