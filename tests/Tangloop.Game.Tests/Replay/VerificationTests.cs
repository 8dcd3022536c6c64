/*
 * Checks the path of a result from the game to the leaderboard, against a real server run on a
 * temporary SQLite database. Play produces a genuine record by letting a ScriptedPlayer play a
 * seeded round, and the tests send it as it is, altered, under another account or not at all.
 * SubmitAsync only gets the receipt. The verdict falls later in the server's verifier, so each
 * test calls WaitForVerifierAsync before it reads verdicts through BoardAsync or straight from the
 * database through CountAsync. In the queries, state 1 is a verified result, 2 a refused one and 3
 * one that came without a record.
 */
using System.Buffers.Text;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tangloop.Game.Scripts.Replay;
using Tangloop.LeaderboardServer;

namespace Tangloop.Game.Tests.Replay;

/// <summary>
/// The leaderboard server plays records again: a real record verifies; a raised score, a moved touch,
/// another account's record and one record for two results do not, and such results stay off the boards.
/// </summary>
public sealed class VerificationTests : IAsyncLifetime
{
    /// <summary>
    /// A fresh name for each test instance, so tests running side by side never share a database.
    /// The folder itself exists only between InitializeAsync and DisposeAsync.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tangloop-verify-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient http = new();
    private RunningLeaderboardServer server = null!;
    private LeaderboardServerOptions options = null!;

    /// <summary>
    /// The options stay in a field because the tests need them again: the path for direct queries,
    /// the salt for proofs and the whole object to restart the server on the same database.
    /// </summary>
    public async Task InitializeAsync()
    {
        // SQLite creates a missing database file but not a missing folder, so the folder has to
        // come first.
        Directory.CreateDirectory(dir);
        options = new LeaderboardServerOptions { SqlitePath = Path.Combine(dir, "lb.db"), WriteRequestsPerMinute = 0 };
        server = await LeaderboardServerHost.StartAsync(options, CancellationToken.None);
    }

    /// <summary>
    /// The order matters: the server must stop using the database first, then the pooled
    /// connections are closed, because a pooled connection keeps the file open and on Windows an
    /// open file makes the delete fail.
    /// </summary>
    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_real_record_verifies_and_puts_its_result_on_the_boards_with_the_mark()
    {
        // The options built above don't set this, so the test states the default it relies on.
        // Without the requirement, a result on the board would not prove that the record was
        // verified.
        Assert.True(options.RequireVerifiedResults);
        var id = await CreatePlayerAsync("Verity");
        var record = Play(id, 1);
        // "stored" acknowledges receipt only and says nothing of the verdict; the same reply comes
        // back for forged results in the next test.
        Assert.Equal("stored", await SubmitAsync(id, record.score, record.duration, 1000, record));
        await WaitForVerifierAsync(1);

        var board = await BoardAsync(id, weekly: false);
        var entry = Assert.Single(board);
        Assert.Equal(record.score, entry.GetProperty("highscore").GetInt32());
        Assert.True(entry.GetProperty("verified").GetBoolean());
        Assert.Equal(1, await CountAsync("SELECT COUNT(*) FROM round_results WHERE state = 1"));
        // The public standings page marks it too.
        var page = await http.GetStringAsync(server.BaseAddress + "?board=all");
        Assert.Contains("<span class=\"verified\"", page);
    }

    /// <summary>
    /// Five submissions share one genuine round, told apart by timestamps 2000 to 2004, so each
    /// becomes a row of its own. The counts at the end add up: 1 verified and 4 refused make 5
    /// stored.
    /// </summary>
    [Fact]
    public async Task Forged_altered_foreign_and_reused_records_leave_their_results_stored_but_off_the_boards()
    {
        var honest = await CreatePlayerAsync("Honest");
        var other = await CreatePlayerAsync("Other");
        var record = Play(honest, 2);

        // The score raised by one, in the result and in the record's own claim.
        var raised = Clone(record);
        // Claim and result are raised together so that they agree with each other; only playing
        // the touches again shows that the score is one too high.
        raised.score++;
        Assert.Equal("stored", await SubmitAsync(honest, raised.score, raised.duration, 2000, raised));
        // A touch moved: the same claims, but one finger somewhere else.
        var moved = MoveFirstTouch(record);
        // MoveFirstTouch returns a record with the altered round's own, consistent outcome.
        // Putting the four honest claims back is what makes touches and claims disagree.
        moved.score = record.score;
        moved.roundTime = record.roundTime;
        moved.duration = record.duration;
        moved.lossCause = record.lossCause;
        Assert.True(RoundRecord.TryRead(moved.ToBytes(), out var movedRead));
        // The altered bytes still parse but their replay does not match, so the refusal expected
        // from the server rests on the replay and not on an unreadable record.
        Assert.False(RoundReplay.Play(movedRead!).Matches(movedRead!));
        Assert.Equal("stored", await SubmitAsync(honest, record.score, record.duration, 2001, moved));
        // Another player's record, sent as one's own.
        Assert.Equal("stored", await SubmitAsync(other, record.score, record.duration, 2002, record));
        // The foreign record is refused on arrival (its account is checked while the id is at hand); the others replay.
        await WaitForVerifierAsync(2);
        Assert.Empty(await BoardAsync(honest, weekly: false));
        // Three refusals although the verifier handled two records: raised and moved were
        // replayed, the foreign one was refused on arrival and never reached that count.
        Assert.Equal(3, await CountAsync("SELECT COUNT(*) FROM round_results WHERE state = 2"));

        // The real record verifies once; sent again for another result (a later timestamp) it proves nothing more.
        Assert.Equal("stored", await SubmitAsync(honest, record.score, record.duration, 2003, record));
        Assert.Equal("stored", await SubmitAsync(honest, record.score, record.duration, 2004, record));
        // The count runs on from before: 2 replayed earlier plus these 2 make 4. The second of
        // them ends as refused, taking state 2 from 3 to 4.
        await WaitForVerifierAsync(4);
        Assert.Equal(1, await CountAsync("SELECT COUNT(*) FROM round_results WHERE state = 1"));
        Assert.Equal(4, await CountAsync("SELECT COUNT(*) FROM round_results WHERE state = 2"));
        var entry = Assert.Single(await BoardAsync(honest, weekly: false));
        Assert.True(entry.GetProperty("verified").GetBoolean());
        Assert.Equal(5, await CountAsync("SELECT COUNT(*) FROM round_results"));
    }

    /// <summary>
    /// Uses three scores in rising order: an old best of score - 2, a recordless result of score -
    /// 1 and the verified score. The verified one is thus the highest in any case, and the empty
    /// boards before it cannot be blamed on a better result.
    /// </summary>
    [Fact]
    public async Task Results_without_a_record_are_stored_but_off_the_boards_and_an_old_best_waits_to_be_beaten()
    {
        var id = await CreatePlayerAsync("Legacy");
        var record = Play(id, 3);
        Assert.Equal("stored", await SubmitAsync(id, record.score - 1, 60, 3000, null));
        Assert.Empty(await BoardAsync(id, weekly: false));

        // A best from before records: stored straight into the results by an older server.
        await ExecuteAsync($"INSERT INTO results (user_key, duration, highscore, played_at, received_at) SELECT user_key, 50, {record.score - 2}, NULL, 0 FROM users");
        // Selecting from users supplies the internal key without knowing it, and gives one row
        // because this test creates a single player.
        await ExecuteAsync($"INSERT INTO all_time_best (user_key, highscore, seq) SELECT user_key, {record.score - 2}, 1000 FROM users");
        // The rows above were written behind the running server's back, so a new host is started
        // on the same file to meet them as existing data. Assigning the field makes DisposeAsync
        // stop the new host.
        await server.DisposeAsync();
        server = await LeaderboardServerHost.StartAsync(options, CancellationToken.None);
        Assert.Empty(await BoardAsync(id, weekly: false));

        Assert.Equal("stored", await SubmitAsync(id, record.score, record.duration, 3001, record));
        await WaitForVerifierAsync(1);
        var entry = Assert.Single(await BoardAsync(id, weekly: false));
        Assert.Equal(record.score, entry.GetProperty("highscore").GetInt32());
        // The legacy best and the verified one; the result without a record waits among the round results.
        Assert.Equal(2, await CountAsync("SELECT COUNT(*) FROM results"));
        // This is the score - 1 submission: it stays in its own state, neither verified nor
        // refused.
        Assert.Equal(1, await CountAsync("SELECT COUNT(*) FROM round_results WHERE state = 3"));
    }

    /// <summary>
    /// The nonce drives the rig's seed, the bound round and the player's choices, so each test gets
    /// a repeatable round of its own. The player stops touching at 20 seconds and the strand drops,
    /// which ends the round well inside the limit of 3600 frames.
    /// </summary>
    private static RoundRecord Play(string id, ulong nonce)
    {
        using var rig = new ReplayRig(500 + nonce);
        rig.StartBound(id, nonce);
        rig.Play(new ScriptedPlayer((int)nonce, playUntil: 20f), 60 * 60);
        var record = rig.recorder.lastRecord!;
        // Callers submit score - 1 and score - 2, which must stay above zero.
        Assert.True(record.score > 2);
        return record;
    }

    private static RoundRecord Clone(RoundRecord record)
    {
        // Going through the bytes gives an independent copy, so raising its score leaves the
        // honest record intact for the later submissions.
        Assert.True(RoundRecord.TryRead(record.ToBytes(), out var copy));
        return copy!;
    }

    // One finger moved: the first touch while the lowest whole segment is in view goes onto that segment,
    // so the altered round ends there. Recorded as the altered round came out, then given the old claims.
    private static RoundRecord MoveFirstTouch(RoundRecord record)
    {
        using var runner = RoundRunner.For(record);
        var recorder = new RoundRecorder();
        runner.controller.recorder = recorder;
        var reader = record.OpenFrames();
        // One buffer serves all frames; only the first count entries belong to the current frame,
        // which is why Step gets a slice.
        Span<RoundTouch> touches = stackalloc RoundTouch[Scripts.Common.GameController.MAX_ROUND_TOUCHES];
        var moved = false;
        while (reader.TryNext(out var frame, touches, out var count))
        {
            var strand = runner.controller.GetSpaghetti();
            // The index is negative when no whole segment is left, and then there is nothing to
            // put the finger on. Once moved is set, the remaining frames pass through unchanged.
            if (!moved && count > 0 && strand != null && strand.GetFirstIntactSegmentIndex() is var first and >= 0)
            {
                var y = strand.GetSegments()[first].node.worldPosition.Y;
                if (y is > -4f and < 4f)
                {
                    moved = true;
                    // CalculateX expects a position along the strand, so the world height is
                    // converted by adding the scrolled distance and taking off the start height.
                    var x = strand.CalculateX(y + strand.totalScrolled - strand.startY);
                    // Only the position is replaced; the other values of the touch stay. Must
                    // happen before Step below, which feeds the buffer to the round.
                    touches[0] = touches[0] with { position = new System.Numerics.Vector2(RoundTouch.Snap(x), RoundTouch.Snap(y)) };
                }
            }
            runner.Step(frame, touches[..count]);
        }
        // If the frames run out before a loss, a forced one closes the round, so that the recorder
        // has a finished round to hand over.
        if (!runner.isOver)
        {
            runner.controller.GameOver(true);
        }
        // Without a moved touch the record would be an honest one and the caller's refusal checks
        // would mean nothing.
        Assert.True(moved);
        return recorder.lastRecord!;
    }

    private async Task<string> CreatePlayerAsync(string name)
    {
        var reply = await PostAsync("/createUser.php", ("name", name), ("pictureId", "0"));
        return reply.GetProperty("data").GetString()!;
    }

    /// <summary>
    /// The proof covers the same id, time, score and timestamp that are sent as fields, so a
    /// refusal in these tests comes from the record and not from a bad proof. A null record leaves
    /// the "round" field out altogether.
    /// </summary>
    private async Task<string> SubmitAsync(string id, int score, int time, long timestamp, RoundRecord? record)
    {
        var proof = ResultProof.Compute(id, time, score, timestamp, options.ProofSalt);
        var fields = new List<(string, string)>
        {
            ("id", id), ("time", time.ToString(CultureInfo.InvariantCulture)), ("highscore", score.ToString(CultureInfo.InvariantCulture)),
            ("proof", proof), ("highscoreTimestamp", timestamp.ToString(CultureInfo.InvariantCulture)),
        };
        if (record != null)
        {
            // The URL alphabet avoids "+", "/" and "=", which have meanings of their own in form
            // data.
            fields.Add(("round", Base64Url.EncodeToString(record.ToBytes())));
        }
        var reply = await PostAsync("/updateHighscore.php", [.. fields]);
        return reply.GetProperty("data").GetString()!;
    }

    private async Task<List<JsonElement>> BoardAsync(string id, bool weekly)
    {
        var op = weekly ? "getWeeklyLeaderboard.php" : "getAllTimeLeaderboard.php";
        var text = await http.GetStringAsync(server.ApiUrl + "/" + op + "?id=" + id + "&offset=0");
        using var doc = JsonDocument.Parse(text);
        // Elements point into the document, which is disposed on return; cloning lets them outlive
        // it.
        return [.. doc.RootElement.GetProperty("data").EnumerateArray().Select(e => e.Clone())];
    }

    private async Task<JsonElement> PostAsync(string operation, params (string Key, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        // The operation brings its own leading slash here, unlike in BoardAsync.
        using var response = await http.PostAsync(server.ApiUrl + operation, content);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.Clone();
    }

    // The verifier counts each record it played again; waiting on that count keeps the test off the clock.
    private async Task WaitForVerifierAsync(int decided)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Waits for the count and for idleness, since a reached count alone could still leave work
        // under way. The deadline only keeps a stuck verifier from hanging the run; the assertion
        // after the loop then reports how far it got.
        while ((server.Verifier.handledCount < decided || !server.Verifier.isIdle) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }
        Assert.True(server.Verifier.handledCount >= decided, $"verifier decided {server.Verifier.handledCount} of {decided}");
    }

    /// <summary>
    /// Opens its own connection beside the server's, so it sees what was really committed to the
    /// file and not what the server answers.
    /// </summary>
    private async Task<long> CountAsync(string sql)
    {
        await using var connection = new SqliteConnection("Data Source=" + options.SqlitePath);
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    private async Task ExecuteAsync(string sql)
    {
        await using var connection = new SqliteConnection("Data Source=" + options.SqlitePath);
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }
}
