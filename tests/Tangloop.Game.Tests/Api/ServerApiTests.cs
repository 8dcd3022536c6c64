/*
 * Runs the client's calls against a real server and checks what the callbacks receive, then checks
 * how a result's proof is built. Requests go through the fixture's Run, which steps frames until
 * the routine ends, so the captured locals hold the outcome as soon as it returns. The walk
 * through the server is one long test because its later steps need the id from the first. The
 * other tests cover names refused before sending, results refused by the server, and failures of
 * transport.
 */
using Tangloop.Game.Scripts.Api;

namespace Tangloop.Game.Tests.Api;

public sealed class ServerApiTests
{
    /// <summary>
    /// One of the two values is expected to be null: the id on success leaves error null, and an
    /// error leaves ok null.
    /// </summary>
    private static (string? ok, string? error) Create(LeaderboardFixture f, string name, int picture = 0)
    {
        string? ok = null, error = null;
        f.Run(f.api.CreateUser(new CreateUserDTO(name, picture), id => ok = id, e => error = e));
        return (ok, error);
    }

    [Fact]
    public async Task A_whole_walk_through_the_server_gives_what_the_game_reads()
    {
        await using var f = await LeaderboardFixture.StartAsync();
        var (id, error) = Create(f, "  Alice  ", 3);
        Assert.Null(error);
        Assert.False(string.IsNullOrWhiteSpace(id));

        // "alice" collides with the stored "Alice", so names are compared without regard to case
        // and after trimming.
        Assert.Equal((null, "This name is already taken"), Create(f, "alice"));

        var submitted = false;
        f.Run(f.api.UpdateHighscore(new UpdateHighscoreDTO(id!, 600, 950, DateTime.UtcNow), () => submitted = true, e => error = e));
        // The error text is passed as the assertion's message, so a refused request shows its
        // reason in the test output.
        Assert.True(submitted, error);

        LeaderboardEntryDTO[]? board = null;
        f.Run(f.api.GetAllTimeLeaderboard(new GetLeaderboardDTO(id!, 0), b => board = b, e => error = e));
        var entry = Assert.Single(board!);
        Assert.Equal(("Alice", 950, 3), (entry.name, entry.highscore, entry.pictureId));

        UserRankDTO? rank = null;
        f.Run(f.api.GetUserRank(id, r => rank = r, e => error = e));
        Assert.Equal((1, 1), (rank!.allTimeRank, rank.weeklyRank));
        // The value depends on the real day the test runs, so only its bounds are fixed: at least
        // one second, at most a week of 604,800.
        Assert.InRange(rank.weeklyRemainingSeconds, 1, 7 * 24 * 3600);

        var renamed = false;
        f.Run(f.api.UpdateUser(new UpdateUserDTO(id!, "Bob"), () => renamed = true, e => error = e));
        Assert.True(renamed, error);

        // Starts at a value the server is not expected to send, so a callback that never ran can't
        // pass for version 1.
        var version = -1;
        f.Run(f.api.GetMinSupportedVersion(v => version = v, e => error = e));
        Assert.Equal(1, version);

        // The id is the account's credential: every exchange is logged, the id never.
        Assert.True(f.harness.log.Contains("getUserRank.php?id=(withheld)"));
        // Searches the whole log of the walk, so a new call that writes the raw id to the log in
        // any of these steps fails here.
        Assert.DoesNotContain(f.harness.log.lines, l => l.Contains(id!, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_result_whose_proof_does_not_match_is_refused()
    {
        await using var f = await LeaderboardFixture.StartAsync();
        var (id, _) = Create(f, "Carol");
        // The constructor computes the proof for 100. The initializer runs after it and changes
        // only the score, so proof and score disagree. The fixture has RequireVerifiedResults off,
        // and the server must still refuse this.
        var forged = new UpdateHighscoreDTO(id!, 10, 100) { highscore = 100000 };
        string? error = null;
        f.Run(f.api.UpdateHighscore(forged, () => { }, e => error = e));
        Assert.Equal("Server error updating highscore", error);
    }

    /// <summary>
    /// The length is taken after trimming: the second name has 25 characters with its spaces and is
    /// reported as 21.
    /// </summary>
    [Theory]
    [InlineData("   ", "Name can not be empty", "Could not create user because name is empty")]
    [InlineData("  abcdefghijklmnopqrstu  ", "Max name length is 20 characters", "Could not create user because name length 21 is too long")]
    public async Task Invalid_names_are_refused_without_a_request(string name, string userText, string logLine)
    {
        await using var f = await LeaderboardFixture.StartAsync();
        Assert.Equal((null, userText), Create(f, name));
        Assert.True(f.harness.log.Contains(logLine));
        Assert.False(f.harness.log.Contains("Received data"));
    }

    [Fact]
    public async Task A_twenty_character_name_is_sent_trimmed()
    {
        await using var f = await LeaderboardFixture.StartAsync();
        // 24 characters with the spaces, 20 without: checking the length before trimming would
        // refuse it.
        var (id, error) = Create(f, "  abcdefghijklmnopqrst  ");
        Assert.Null(error);
        Assert.NotNull(id);
    }

    [Fact]
    public async Task Transport_and_reading_failures_give_the_player_texts()
    {
        await using var f = await LeaderboardFixture.StartAsync();
        string? error = null;
        var closed = new ServerApi("http://127.0.0.1:1/Tangloop/api", f.harness.log);
        f.Run(closed.GetMinSupportedVersion(_ => { }, e => error = e));
        Assert.Equal("No internet", error);

        // An unknown address: an error status whose envelope says so, read as the operation's failure.
        var wrong = new ServerApi(f.server.BaseAddress.ToString().TrimEnd('/') + "/nothing-here", f.harness.log);
        f.Run(wrong.GetMinSupportedVersion(_ => { }, e => error = e));
        Assert.Equal("Server error getting minimum supported version", error);

        // The negative second argument is refused with a client error. The local error is reused
        // by the three steps, but their expected texts differ, so a callback that did not run
        // would leave the old text and fail.
        f.Run(f.api.GetWeeklyLeaderboard(new GetLeaderboardDTO("someone", -1), _ => { }, e => error = e));
        Assert.Equal("Client error getting leaderboard", error);
    }

    [Fact]
    public void The_proof_covers_the_timestamp_only_when_there_is_one()
    {
        var plain = new UpdateHighscoreDTO("abc", 83, 950);
        var stamped = new UpdateHighscoreDTO("abc", 83, 950, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Null(plain.highscoreTimestamp);
        Assert.Equal(1767225600, stamped.highscoreTimestamp);
        // The hashed text is the id, the two numbers and, if present, the timestamp in Unix
        // seconds, joined without separators: "abc", 83 and 950 give "abc83950". A change to this
        // order must be made on the server too, or results are refused.
        Assert.Equal(UpdateHighscoreDTO.HashString("abc83950"), plain.proof);
        Assert.Equal(UpdateHighscoreDTO.HashString("abc839501767225600"), stamped.proof);
        Assert.Matches("^[0-9a-f]{128}$", plain.proof);
        Assert.NotEqual(plain.proof, new UpdateHighscoreDTO("abc", 83, 951).proof);
    }
}
