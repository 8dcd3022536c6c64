/*
 * Checks how the leaderboard server takes in results: the proof that must accompany them, the
 * refusal of bad requests, retries, and the salt the proof depends on. The tests that need a
 * server start a Rig, which gives them a database, a manual clock and a running server of their
 * own, then submit over HTTP and compare the replies with ranks, boards and row counts read by
 * SQL. The clock stands at Wednesday noon UTC unless a test moves it, so the seconds left in the
 * week can be stated exactly.
 */
using System.Net;

namespace Tangloop.LeaderboardServer.Tests;

public sealed class ResultTests
{
    [Fact]
    public void The_proof_is_SHA512_of_id_time_score_timestamp_and_the_default_salt()
    {
        // Digests computed independently (Python hashlib) from "abc83950" and "abc839501766491200" plus the salt.
        Assert.Equal(
            "89bf274ae616d4b897c1cf664a5d5fd83951c393f183497b9eed265c9a985e2c50fb86f28f128906fa45391fde69e3cf51d3122b6b53220ce06036a490403192",
            ResultProof.Compute("abc", 83, 950, null, ProofSalt.DefaultProofSalt));
        // With a timestamp the hashed text grows from "abc83950" to "abc839501766491200", so the
        // same result with and without a time has two different proofs.
        Assert.Equal(
            "5bc08fb5fb61686c32fd74bbf25c946a8dc6c55edf18a65bb5edf6cff189ff0559c7c17f984eca849e5ea02b9490f93fae3684c924193c74999d18e1f06cc5ba",
            ResultProof.Compute("abc", 83, 950, 1766491200, ProofSalt.DefaultProofSalt));
        Assert.True(ProofSalt.IsValid(ProofSalt.DefaultProofSalt));
    }

    /// <summary>
    /// A client that lost the reply must be able to send its result again. The second call has to
    /// succeed, but with "already stored" instead of "stored" and without a new row.
    /// </summary>
    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task A_resubmitted_result_succeeds_without_being_stored_twice(Backend backend)
    {
        await using var rig = await Rig.StartAsync(backend);
        var server = rig.Server;
        var first = await server.CreatePlayerAsync("First");
        var second = await server.CreatePlayerAsync("Second");
        // Taken once, before the clock moves, so that the retry five minutes later carries the
        // same timestamp and therefore the same proof.
        var ended = rig.Clock.Now.ToUnixTimeSeconds();
        Assert.Equal("stored", (await server.SubmitAsync(first, 400, 500, ended)).Ok().Data.GetString());
        await server.SubmitNowAsync(second, 500);
        // The retry of a reply the client never saw: same fields, same proof, sent later.
        rig.Clock.Now += TimeSpan.FromMinutes(5);
        Assert.Equal("already stored", (await server.SubmitAsync(first, 400, 500, ended)).Ok().Data.GetString());
        // The best score sent at account creation is a result of its own, and so is its retry.
        (await server.SubmitAsync(first, 0, 500, null)).Ok();
        (await server.SubmitAsync(first, 0, 500, null)).Ok();

        // First sent four requests but holds two rows: the timed result (400, 500, ended) and the
        // one without a timestamp (0, 500, null). MIN(user_key) picks the player created first,
        // which keeps Second's row of 500 out of the count.
        Assert.Equal(2, await rig.Database.CountAsync("SELECT COUNT(*) FROM results WHERE highscore = 500 AND user_key = (SELECT MIN(user_key) FROM users)"));
        // Equal scores do not move a player: First reached 500 first.
        Assert.Equal(new Rank(1, 1, (int)TimeSpan.FromDays(4.5).TotalSeconds - 300), await server.RankAsync(first));
        // Both players have 500, yet Second stays at place 2, so a tie does not share a place.
        Assert.Equal(2, (await server.RankAsync(second)).AllTime);
    }

    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task Wrong_proofs_negative_values_and_unknown_ids_are_refused_and_store_nothing(Backend backend)
    {
        await using var rig = await Rig.StartAsync(backend);
        var server = rig.Server;
        var id = await server.CreatePlayerAsync("Player");
        var now = rig.Clock.Now.ToUnixTimeSeconds();
        // This proof fits only time 300, highscore 300 and this timestamp. The cases below reuse
        // it and change one thing at a time.
        var proof = ResultProof.Compute(id, 300, 300, now, server.Options.ProofSalt);
        var ts = LeaderboardTestServer.Num(now);

        // The first four cases break the proof: another score, a timestamp left out, two digits
        // cut off, and 128 characters that are not hexadecimal. The negative and malformed values
        // also lack a fitting proof but expect BadRequest, so fields must be checked before the
        // proof. The empty request shows that a missing id is reported ahead of other missing
        // fields. "3e2" would equal 300 as a float but is not accepted as a whole number.
        var cases = new (string Error, HttpStatusCode Status, (string, string)[] Fields)[]
        {
            ("Invalid proof", HttpStatusCode.Forbidden, [("id", id), ("time", "300"), ("highscore", "301"), ("proof", proof), ("highscoreTimestamp", ts)]),
            ("Invalid proof", HttpStatusCode.Forbidden, [("id", id), ("time", "300"), ("highscore", "300"), ("proof", proof)]),
            ("Invalid proof", HttpStatusCode.Forbidden, [("id", id), ("time", "300"), ("highscore", "300"), ("proof", proof[..^2]), ("highscoreTimestamp", ts)]),
            ("Invalid proof", HttpStatusCode.Forbidden, [("id", id), ("time", "300"), ("highscore", "300"), ("proof", new string('z', 128)), ("highscoreTimestamp", ts)]),
            ("Field 'time' must not be negative", HttpStatusCode.BadRequest, [("id", id), ("time", "-1"), ("highscore", "300"), ("proof", proof)]),
            ("Field 'highscore' must not be negative", HttpStatusCode.BadRequest, [("id", id), ("time", "300"), ("highscore", "-5"), ("proof", proof)]),
            ("Field 'highscoreTimestamp' must not be negative", HttpStatusCode.BadRequest, [("id", id), ("time", "300"), ("highscore", "5"), ("proof", proof), ("highscoreTimestamp", "-1")]),
            ("Missing field 'proof'", HttpStatusCode.BadRequest, [("id", id), ("time", "300"), ("highscore", "300")]),
            ("Missing field 'time'", HttpStatusCode.BadRequest, [("id", id), ("highscore", "300"), ("proof", proof)]),
            ("Missing field 'id'", HttpStatusCode.BadRequest, []),
            ("Field 'highscore' must be a whole number", HttpStatusCode.BadRequest, [("id", id), ("time", "300"), ("highscore", "3e2"), ("proof", proof)]),
        };
        foreach (var (error, status, fields) in cases)
        {
            var reply = (await server.PostAsync("/updateHighscore.php", fields)).Failed(error);
            Assert.Equal(status, reply.Status);
        }

        // A valid proof for an id the server never issued.
        var stranger = "0123456789abcdef0123456789abcdef";
        // The proof has to be right here, otherwise the reply would be "Invalid proof" and the
        // lookup of the id would not be reached.
        var strangerProof = ResultProof.Compute(stranger, 300, 300, null, server.Options.ProofSalt);
        Assert.Equal(HttpStatusCode.NotFound, (await server.PostAsync("/updateHighscore.php",
            ("id", stranger), ("time", "300"), ("highscore", "300"), ("proof", strangerProof))).Failed("Unknown id").Status);

        Assert.Equal(0, await rig.Database.CountAsync("SELECT COUNT(*) FROM results"));
        // Place 0 stands for having no result on a board. The clock has not moved, so the full 4.5
        // days, 388800 seconds, remain until the week ends at Monday 00:00 UTC.
        Assert.Equal(new Rank(0, 0, (int)TimeSpan.FromDays(4.5).TotalSeconds), await server.RankAsync(id));
        // The same result with its right proof still goes in afterwards.
        (await server.SubmitAsync(id, 300, 300, now)).Ok();
        Assert.Equal(1, (await server.RankAsync(id)).AllTime);
    }

    /// <summary>
    /// Sends 120 requests for 60 distinct results: A scores 10 to 300 in steps of 10, B scores 15
    /// to 305. Whatever order they are handled in, the best scores must win and duplicates must
    /// collapse.
    /// </summary>
    [Theory]
    [BackendData(Backend.Sqlite)]
    [BackendData(Backend.Postgres)]
    public async Task Concurrent_results_keep_each_players_best_and_store_each_result_once(Backend backend)
    {
        await using var rig = await Rig.StartAsync(backend);
        var server = rig.Server;
        var a = await server.CreatePlayerAsync("Racer A");
        var b = await server.CreatePlayerAsync("Racer B");
        var now = rig.Clock.Now.ToUnixTimeSeconds();
        // Every result twice, all at once: the second copy is the retry of a reply that got lost.
        var submissions = Enumerable.Range(1, 30)
            .SelectMany(i => new[] { (a, i * 10), (b, i * 10 + 5), (a, i * 10), (b, i * 10 + 5) })
            .Select(s => server.SubmitAsync(s.Item1, s.Item2, s.Item2, now - s.Item2))
            .ToList();
        // ToList has already started the submissions, so they overlap here instead of running one
        // after another.
        var replies = await Task.WhenAll(submissions);
        Assert.All(replies, r => r.Ok());
        // One request of each pair must report "stored" and its twin must not, even when both are
        // in progress together.
        Assert.Equal(60, replies.Count(r => r.Data.GetString() == "stored"));
        Assert.Equal(60, await rig.Database.CountAsync("SELECT COUNT(*) FROM results"));
        // The timestamps lie at most 305 seconds before Wednesday noon, inside the current week,
        // so both boards must show the same two entries.
        Assert.Equal([new Entry(305, "Racer B", 0), new Entry(300, "Racer A", 0)], await server.BoardAsync(false, a, 0));
        Assert.Equal([new Entry(305, "Racer B", 0), new Entry(300, "Racer A", 0)], await server.BoardAsync(true, a, 0));
    }

    [Fact]
    public async Task A_salt_other_than_the_servers_is_refused()
    {
        // One hundred letters satisfy the format rule, so the server starts and the test reaches
        // the proof check.
        var otherSalt = new string('Q', 100);
        await using var rig = await Rig.StartAsync(Backend.Sqlite, configure: o => o.ProofSalt = otherSalt);
        var id = await rig.Server.CreatePlayerAsync("Salty");
        // Correct in everything but the salt. The submission after it sends the same values
        // through the test server's helper and is accepted.
        var defaultProof = ResultProof.Compute(id, 1, 2, null, ProofSalt.DefaultProofSalt);
        (await rig.Server.PostAsync("/updateHighscore.php", ("id", id), ("time", "1"), ("highscore", "2"), ("proof", defaultProof))).Failed("Invalid proof");
        (await rig.Server.SubmitAsync(id, 1, 2, null)).Ok();
    }

    /// <summary>
    /// "short" fails on length. The second salt has exactly 100 characters and fails only because
    /// its last one is an exclamation mark.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("8Lt6aIF8wB5SKAzi6DJqFF3R6gToLN1r75cR0yax4EVQHOKU0ItOjganBxts981GjAW9iqG1SNtjiKmntpQMaspbqohnFta61MR!")]
    public void A_salt_that_is_not_100_letters_and_digits_stops_the_server_at_start(string salt)
    {
        // Validate is called directly, so no server or database is needed. The message must name
        // the setting that is wrong.
        var options = new LeaderboardServerOptions { ProofSalt = salt };
        Assert.Contains("ProofSalt", Assert.Throws<InvalidOperationException>(options.Validate).Message);
    }
}
