/*
 * Tracks round results in the round_results table from arrival until nothing is left to do for
 * them. AddRoundResultAsync inserts a row with its starting state and handled flag,
 * ReadOpenRoundResultsAsync lists rows with work left, and SetRoundStateAsync and
 * SetRoundHandledAsync each update one of those two columns. The two updates are separate
 * statements without a shared transaction, so a stop between them can leave a row open, to be
 * listed again. Writers wait for EnterWriteAsync before opening a connection; reads take no turn.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;

namespace Tangloop.LeaderboardServer.Storage;

/// <summary>Round results: results held for, or decided by, the verification of their round records.</summary>
internal abstract partial class SqlLeaderboardStore
{
    public async Task<long?> AddRoundResultAsync(GameResult result, byte[]? round, byte[]? digest, RoundState state, bool handled, CancellationToken ct)
    {
        // Declared before the connection, so it is disposed after it: the next writer's turn
        // starts only once this connection is closed.
        using var turn = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "INSERT INTO round_results (user_key, duration, highscore, played_at, week_start, received_at, round, digest, state, handled) " +
            "VALUES (@u, @t, @s, @p, @w, @r, @b, @d, @x, @h) ON CONFLICT DO NOTHING RETURNING round_id");
        Add(cmd, "@u", result.UserKey, DbType.Int64);
        Add(cmd, "@t", result.Time, DbType.Int32);
        Add(cmd, "@s", result.Highscore, DbType.Int32);
        Add(cmd, "@p", result.PlayedAt, DbType.Int64);
        Add(cmd, "@w", result.WeekStart, DbType.Int64);
        Add(cmd, "@r", result.ReceivedAt, DbType.Int64);
        Add(cmd, "@b", round, DbType.Binary);
        Add(cmd, "@d", digest, DbType.Binary);
        // The enum's number is stored, and the queries below compare it with the literals 0
        // (Pending) and 1 (Verified), so renumbering RoundState would change what stored rows
        // mean.
        Add(cmd, "@x", (int)state, DbType.Int32);
        Add(cmd, "@h", handled ? 1 : 0, DbType.Int32);
        var id = await cmd.ExecuteScalarAsync(ct);
        // A skipped insert returns no row, which makes the scalar null; that is how a duplicate is
        // told from a new row.
        return id is null or DBNull ? null : Convert.ToInt64(id, CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<RoundResult>> ReadOpenRoundResultsAsync(int max, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // A row with state 0 and handled 1 is still listed for its verification, one with state 1
        // and handled 0 for adding to the results; state 1 with handled 1 drops out. The reads
        // below go by column position, so keep both in step.
        await using var cmd = Command(connection, null,
            "SELECT round_id, user_key, duration, highscore, played_at, week_start, received_at, round, state, handled FROM round_results " +
            "WHERE handled = 0 OR state = 0 ORDER BY round_id LIMIT @n");
        // Rows that stay open fill the limit again: with 5, 7 and 9 open and a max of 2, row 9
        // waits until 5 or 7 is closed.
        Add(cmd, "@n", max, DbType.Int32);
        var rows = new List<RoundResult>();
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            var result = new GameResult(reader.GetInt64(1), reader.GetInt32(2), reader.GetInt32(3),
                reader.IsDBNull(4) ? null : reader.GetInt64(4), reader.IsDBNull(5) ? null : reader.GetInt64(5), reader.GetInt64(6));
            var round = reader.IsDBNull(7) ? null : (byte[])reader.GetValue(7);
            rows.Add(new RoundResult(reader.GetInt64(0), result, round, (RoundState)reader.GetInt32(8), reader.GetInt32(9) != 0));
        }
        return rows;
    }

    public async Task<bool> SetRoundStateAsync(long roundId, RoundState state, CancellationToken ct)
    {
        using var turn = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null, "UPDATE round_results SET state = @x WHERE round_id = @i");
        Add(cmd, "@x", (int)state, DbType.Int32);
        Add(cmd, "@i", roundId, DbType.Int64);
        try
        {
            // An unknown round id updates no row and also gives false.
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // The record verified another result before: it cannot prove this one too.
            return false;
        }
    }

    /// <summary>
    /// Leaves the state alone, so a pending row stays in the open list; repeating the call or
    /// passing an unknown id does no harm.
    /// </summary>
    public async Task SetRoundHandledAsync(long roundId, CancellationToken ct)
    {
        using var turn = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null, "UPDATE round_results SET handled = 1 WHERE round_id = @i");
        Add(cmd, "@i", roundId, DbType.Int64);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Gives one entry per verified result, so a player may appear several times or not at all, in
    /// no set order.
    /// </summary>
    public async Task<IReadOnlyList<VerifiedScore>> ReadVerifiedScoresAsync(IReadOnlyList<long> userKeys, CancellationToken ct)
    {
        var scores = new List<VerifiedScore>();
        if (userKeys.Count == 0)
        {
            return scores;
        }
        await using var connection = await OpenAsync(ct);
        // A board's first load asks about every player on it: in pieces, since one statement takes at most
        // 32,766 parameters on SQLite and 65,535 on PostgreSQL.
        for (var start = 0; start < userKeys.Count; start += VERIFIED_KEYS_PER_QUERY)
        {
            // With 2,500 keys the pieces hold 1,000, 1,000 and 500.
            var count = Math.Min(VERIFIED_KEYS_PER_QUERY, userKeys.Count - start);
            await using var cmd = connection.CreateCommand();
            var names = new string[count];
            for (var i = 0; i < count; i++)
            {
                names[i] = "@k" + i.ToString(CultureInfo.InvariantCulture);
                Add(cmd, names[i], userKeys[start + i], DbType.Int64);
            }
            // Only the generated parameter names enter the SQL text; the keys travel as values.
            cmd.CommandText = "SELECT user_key, highscore, week_start FROM round_results WHERE state = 1 AND user_key IN (" + string.Join(", ", names) + ")";
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                scores.Add(new VerifiedScore(reader.GetInt64(0), reader.GetInt32(1), reader.IsDBNull(2) ? null : reader.GetInt64(2)));
            }
        }
        return scores;
    }

    private const int VERIFIED_KEYS_PER_QUERY = 1000;
}
