/*
 * Exercises the account component against a real leaderboard server on a loopback port: taking a
 * name, sending the best score, and holding back a result the server did not take. A test starts a
 * fixture, builds an account with NewAccount, then steps frames until a callback has run. Requests
 * finish in the background, so a reply has to be awaited through Wait or the fixture's Run. The
 * game manager is a static instance, which NewAccount replaces and the tests set back to null as
 * their last step.
 */
using Tangloop.Game.Scripts.Api;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Tests.Api;

public sealed class AccountTests
{
    /// <summary>An account component in the fixture's world, loaded fresh with the given client.</summary>
    private static Account NewAccount(LeaderboardFixture f, ServerApi api)
    {
        // UpdateHighscore counts played games in the quests of the registered manager, so the
        // manager is in place before the account exists.
        var gm = new GameManager(f.harness.platform.persistentDataPath, f.harness.log);
        GameManager.SetInstance(gm);
        gm.InitializeGame(null);
        var account = f.harness.world.CreateNode("Account").AddComponent<Account>();
        account.Load(api, null);
        f.harness.Step();
        return account;
    }

    /// <summary>
    /// Asserts the condition again after the loop, so a passed deadline shows as a failed test and
    /// not as a hang. The condition runs many times and must have no side effects.
    /// </summary>
    private static void Wait(LeaderboardFixture f, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(LeaderboardFixture.PATIENCE_SECONDS);
        while (!done() && DateTime.UtcNow < deadline)
        {
            f.harness.Step();
            Thread.Sleep(1);
        }
        Assert.True(done());
    }

    [Fact]
    public async Task Without_an_account_a_game_only_raises_the_best_score_and_counts_for_the_quests()
    {
        await using var f = await LeaderboardFixture.StartAsync();
        var account = NewAccount(f, f.api);
        var ok = 0;
        account.UpdateHighscore(120, 30, () => ok++, _ => Assert.Fail("no error expected"));
        account.UpdateHighscore(80, 30, () => ok++, _ => Assert.Fail("no error expected"));
        // No frame is stepped before this check, so both success callbacks run inside the calls.
        // 80 after 120 leaves the best at 120, yet both games count for the quests.
        Assert.Equal((2, 120), (ok, account.GetHighscore()));
        Assert.Equal(2, GameManager.GetInstance().GetQuests().GetPlayedGamesTotal());
        Assert.False(f.harness.log.Contains("Received data"));
        GameManager.SetInstance(null);
    }

    [Fact]
    public async Task Choosing_a_first_name_sends_the_best_score_so_far()
    {
        await using var f = await LeaderboardFixture.StartAsync();
        var account = NewAccount(f, f.api);
        account.UpdateHighscore(350, 40, () => { }, _ => { });
        var done = false;
        // The 350 was recorded before there was an account and is not submitted again here, so its
        // place on the board below comes from SetName alone.
        account.SetName("  Dana ", () => done = true, e => Assert.Fail(e));
        Wait(f, () => done);
        Assert.Equal("Dana", account.GetName());

        LeaderboardEntryDTO[]? board = null;
        f.Run(f.api.GetAllTimeLeaderboard(new GetLeaderboardDTO(account.GetId()!, 0), b => board = b, e => Assert.Fail(e)));
        Assert.Equal(350, Assert.Single(board!).highscore);

        // The same name again, spaces and all, asks nothing of the server.
        var again = false;
        account.SetName(" Dana  ", () => again = true, e => Assert.Fail(e));
        // Checked without stepping a frame: an unchanged name calls back inside SetName.
        Assert.True(again);
        GameManager.SetInstance(null);
    }

    [Fact]
    public async Task A_result_the_server_did_not_take_waits_keeps_the_best_and_is_sent_after_a_restart()
    {
        await using var f = await LeaderboardFixture.StartAsync();
        var account = NewAccount(f, f.api);
        var created = false;
        account.SetName("Eve", () => created = true, e => Assert.Fail(e));
        Wait(f, () => created);

        // Point the account at a closed port, as if the network went away.
        var id = account.GetId();
        // The saved state carries the account over to the new client, since Load replaces both.
        var save = account.Save();
        account.Load(new ServerApi("http://127.0.0.1:1/Tangloop/api", f.harness.log), save);
        string? error = null;
        account.UpdateHighscore(500, 600, () => { }, e => error = e);
        Wait(f, () => error != null);
        Assert.Equal("No internet", error);
        Assert.Equal(500, account.GetWaitingResult()!.highscore);

        // The waiting slot holds one result, the highest: 400 leaves the waiting 500 alone, 700
        // replaces it.
        account.UpdateHighscore(400, 600, () => { }, _ => { });
        Assert.Equal(500, account.GetWaitingResult()!.highscore);
        account.UpdateHighscore(700, 600, () => { }, _ => { });
        Assert.Equal(700, account.GetWaitingResult()!.highscore);

        // Back online after a restart: the retry clock starts at zero, so the waiting result goes out at once.
        var waiting = account.Save();
        account.Load(f.api, waiting);
        f.harness.Step();
        Wait(f, () => account.GetWaitingResult() == null);
        UserRankDTO? rank = null;
        f.Run(f.api.GetUserRank(id, r => rank = r, e => Assert.Fail(e)));
        // Eve is the only user on this fresh server, so a result that arrived puts her first.
        Assert.Equal(1, rank!.allTimeRank);
        GameManager.SetInstance(null);
    }

    [Fact]
    public async Task An_outdated_build_does_not_resend()
    {
        await using var f = await LeaderboardFixture.StartAsync();
        var account = NewAccount(f, f.api);
        // Raised before Load, so that no frame runs with a waiting result while the build still
        // counts as supported.
        GameManager.GetInstance().GetVersionManager().SetMinSupportedVersion(2);
        account.Load(f.api, new SaveAccount
        {
            id = "nobody",
            highscore = 10,
            highscoreOffline = new UpdateHighscoreDTO("nobody", 5, 10, DateTime.UtcNow),
        });
        f.harness.Step(30);
        Assert.NotNull(account.GetWaitingResult());
        Assert.False(f.harness.log.Contains("updateHighscore"));
        GameManager.SetInstance(null);
    }
}
