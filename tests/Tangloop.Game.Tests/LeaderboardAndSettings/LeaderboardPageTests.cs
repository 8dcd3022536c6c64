/*
 * Drives the leaderboard page inside a headless rig, mostly against a real BoardServer, and checks
 * rows, list height, paging, caching, board switching and the countdown. A typical test fills the
 * server, writes a matching save through PagesRig, starts the rig, opens the page and steps frames
 * until a reply has been applied. Two separate sources feed the page, the cached rows of the
 * account and the replies of the server, and many assertions tell them apart through entryCounter,
 * which stays 0 while just cached rows are shown. Row and countdown formatting are tested without
 * a server.
 */
using System.Numerics;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scene.Pages;
using Tangloop.Game.Scripts.Api;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.LeaderboardAndSettings;

public sealed class LeaderboardPageTests
{
    /// <summary>
    /// List height added by each row. The tests expect PITCH * n - 6 for n rows, so 4 rows give
    /// 618, and a visible loading row counts as one of the n.
    /// </summary>
    private const float PITCH = 156f;

    private static Leaderboard Board(PagesRig rig) => rig.Find<Leaderboard>() ?? throw new InvalidOperationException("no leaderboard page");

    /// <summary>
    /// Collects the score rows in child order, which is also their rank order. The loading row is a
    /// child of the same node but has no LeaderboardEntry, so it is left out of the count.
    /// </summary>
    private static List<Node> Rows(Leaderboard board)
    {
        var rows = new List<Node>();
        foreach (var child in board.entrySpawn!.node.Children)
        {
            if (child.GetComponent<LeaderboardEntry>() != null)
            {
                rows.Add(child);
            }
        }
        return rows;
    }

    private static string RankOf(Node row) => row.GetComponent<LeaderboardEntry>()!.rankingText!.text;

    private static string NameOf(Node row) => row.GetComponent<LeaderboardEntry>()!.nameText!.text;

    private static float Height(Leaderboard board) => board.entrySpawn!.sizeDelta.Y;

    /// <summary>
    /// Counts logged replies, not requests sent: one still in flight is missing from the number.
    /// Tests that expect 0 therefore wait some frames first, so that an unwanted reply has time to
    /// show up.
    /// </summary>
    private static int Requests(PagesRig rig, string fragment) => rig.h.log.lines.Count(l => l.Contains("Received data from", StringComparison.Ordinal) && l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Builds rows with falling scores, 900, 899 and so on, under names no server player has, so a
    /// test can see whether a row came from the cache or from a reply.
    /// </summary>
    private static LeaderboardEntryDTO[] Cached(params string[] names) => names.Select((n, i) => new LeaderboardEntryDTO { name = n, highscore = 900 - i, pictureId = 1 }).ToArray();

    /// <summary>
    /// Uses 31 players, so the first page brings 25 rows and the second the remaining 6.
    /// </summary>
    [Fact]
    public async Task Pages_arrive_while_scrolling_each_once_and_the_short_last_page_ends_the_list()
    {
        await using var server = await BoardServer.StartAsync();
        for (var i = 0; i < 30; i++)
        {
            await server.AddPlayerAsync("Player" + i, 5000 - (i * 10), i % 4);
        }
        // Between Player3 (4970) and Player4 (4960): fifth place.
        var me = await server.AddPlayerAsync("Me", 4965, 2);
        // The save carries the id the server handed out, so the rank reply is about this very
        // player.
        using var rig = new PagesRig(PagesRig.Save(me, "Me", 4965), server.apiUrl);
        rig.Start();
        rig.Click(PagesRig.ButtonAt(rig.Screens[0], "Leaderboard"));
        var board = Board(rig);

        rig.StepUntil(() => board.entryCounter == 25, "the first page");
        Assert.Equal(25, board.entriesPerRequest);
        var rows = Rows(board);
        Assert.Equal(25, rows.Count);
        Assert.Equal(("1.", "Player0"), (RankOf(rows[0]), NameOf(rows[0])));
        Assert.Equal(("5.", "Me"), (RankOf(rows[4]), NameOf(rows[4])));
        Assert.True(board.loadingEntry!.activeSelf);
        Assert.Same(board.loadingEntry, board.entrySpawn!.node.Children[^1]);
        // 25 score rows and the loading row make 26, so 156 * 26 - 6 = 4050.
        Assert.Equal((PITCH * 26) - 6, Height(board));
        Assert.Equal(25, rig.account.GetOfflineLeaderboard(false)!.Length);
        // The player's own row is filled by a separate rank reply, which may land after the page,
        // hence the second wait.
        rig.StepUntil(() => RankOf(board.playerEntry!.node) == "5.", "the player's fresh rank");
        Assert.True(board.playerEntry!.border!.activeSelf);

        // At the top nothing more is asked for; towards the bottom the next page is, once, however often the view moves.
        board.OnScrolled(new Vector2(0f, 1f));
        Assert.Equal(0, board.lastRequestOffset);
        rig.h.Step();
        // 1 is the top of the list and 0 the bottom, so 0.3 is near enough to the end to request
        // the page at offset 25.
        board.scrollRect!.verticalNormalizedPosition = 0.3f;
        rig.h.Step();
        Assert.Equal(25, board.lastRequestOffset);
        // Moves on to the bottom right after that request; the count of one reply below proves
        // that the second movement did not ask again.
        board.scrollRect.verticalNormalizedPosition = 0f;
        rig.h.Step();
        rig.StepUntil(() => board.entryCounter == 31, "the second page");
        Assert.Equal(1, Requests(rig, "offset=25"));
        Assert.Equal(31, Rows(board).Count);
        Assert.Equal("31.", RankOf(Rows(board)[30]));
        Assert.False(board.loadingEntry.activeSelf);
        // The loading row is hidden and no longer counts: 156 * 31 - 6 = 4830.
        Assert.Equal((PITCH * 31) - 6, Height(board));
        // The offset moves up to the row count although no page is fetched from there, as the
        // check for offset=31 below shows.
        Assert.Equal(31, board.lastRequestOffset);

        // Moves away from the bottom and back, so the page gets a new scroll change to react to,
        // then allows half a second for a reply.
        board.scrollRect.verticalNormalizedPosition = 0.5f;
        rig.h.Step();
        board.scrollRect.verticalNormalizedPosition = 0f;
        rig.Wait(0.5f);
        Assert.Equal(0, Requests(rig, "offset=31"));
        // The offline copy keeps the first page alone; the 6 later rows are not added to it.
        Assert.Equal(25, rig.account.GetOfflineLeaderboard(false)!.Length);
    }

    /// <summary>
    /// Covers a board that ends within its first page: 4 rows against the 10 of entriesPerRequest,
    /// so the loading row goes and scrolling fetches nothing.
    /// </summary>
    [Fact]
    public async Task A_first_page_of_four_is_the_whole_board()
    {
        await using var server = await BoardServer.StartAsync();
        for (var i = 0; i < 3; i++)
        {
            await server.AddPlayerAsync("P" + i, 300 - i);
        }
        var me = await server.AddPlayerAsync("Me", 10);
        using var rig = new PagesRig(PagesRig.Save(me, "Me", 10), server.apiUrl);
        rig.Start();
        rig.Open(rig.pages.leaderboard!);
        var board = Board(rig);
        rig.StepUntil(() => board.entryCounter == 4, "the only page");

        Assert.Equal(10, board.entriesPerRequest);
        Assert.Equal(4, Rows(board).Count);
        Assert.False(board.loadingEntry!.activeSelf);
        Assert.Equal((PITCH * 4) - 6, Height(board));
        // Vector2.Zero is the bottom of the list, the position that would ask for a next page if
        // there were one.
        board.OnScrolled(Vector2.Zero);
        rig.Wait(0.3f);
        Assert.Equal(0, Requests(rig, "offset=4"));
    }

    /// <summary>
    /// Follows one page through cached rows, their replacement by the server's rows, and a switch
    /// to a board without scores.
    /// </summary>
    [Fact]
    public async Task The_cached_all_time_page_shows_at_once_a_stale_weekly_one_does_not_and_an_empty_board_says_it_has_no_scores()
    {
        await using var server = await BoardServer.StartAsync();
        // Results without a timestamp enter the all-time board only, so the weekly board is empty.
        await server.AddPlayerAsync("Old", 700, weekly: false);
        var me = await server.AddPlayerAsync("Me", 500, weekly: false);
        var save = PagesRig.Save(me, "Me", 500);
        save.account!.allTimeLeaderboard = Cached("A", "B");
        save.account.weeklyLeaderboard = Cached("W1", "W2", "W3");
        // One second before the rig's clock starts, so the cached weekly rows W1 to W3 belong to a
        // week that is already over.
        save.account.weeklyReset = SaveTime.ToBinary(PagesRig.START.AddSeconds(-1));
        using var rig = new PagesRig(save, server.apiUrl);
        rig.Start();
        rig.Open(rig.pages.leaderboard!);
        var board = Board(rig);

        Assert.Equal(new[] { "A", "B" }, Rows(board).Select(NameOf));
        Assert.Equal(new[] { "1.", "2." }, Rows(board).Select(RankOf));
        // Two cached rows are visible, yet the counter is 0: they do not move the offset from
        // which server pages are counted.
        Assert.Equal(0, board.entryCounter);
        // Two cached rows plus the loading row: 156 * 3 - 6 = 462.
        Assert.Equal((PITCH * 3) - 6, Height(board));
        // The stored reset has passed and no reply has brought a new one, so the countdown has no
        // time left to show.
        Assert.Equal("No internet", board.resetRemainingTime!.text);
        rig.StepUntil(() => board.entryCounter == 2, "the all-time page");
        Assert.Equal(new[] { "Old", "Me" }, Rows(board).Select(NameOf));

        // Opening the page requested the all-time board, and a switch is refused until the
        // cooldown after that request is over.
        rig.Wait(Leaderboard.SWITCH_COOLDOWN);
        board.OnShowWeekly();
        Assert.True(board.isShowingWeeklyBoard);
        Assert.Empty(Rows(board));
        Assert.Equal(Leaderboard.EMPTY_HEIGHT, Height(board));
        Assert.True(board.loadingEntry!.activeSelf);
        Assert.False(board.buttonWeekly!.interactable);
        Assert.True(board.buttonAllTime!.interactable);
        // The notice has to stay hidden while the request runs, since an empty list does not yet
        // mean an empty board.
        Assert.False(board.emptyText!.node.activeInHierarchy);
        rig.StepUntil(() => !board.loadingEntry.activeSelf, "the empty weekly page");
        Assert.Empty(Rows(board));
        Assert.Equal(Leaderboard.EMPTY_HEIGHT, Height(board));
        Assert.True(board.emptyText.node.activeInHierarchy, "an empty board says nothing");
        Assert.Equal(Leaderboard.NO_SCORES, board.emptyText.text);
        Assert.Equal("-", RankOf(board.playerEntry!.node));
        // An empty reply is cached as an empty array. That differs from null, which
        // GetOfflineLeaderboard gives when it has no valid page.
        Assert.Empty(rig.account.GetOfflineLeaderboard(true)!);
    }

    /// <summary>
    /// Checks both orders in which a weekly page and the rank reply can land. The rank reply moves
    /// the stored reset into the future, which must neither discard a page cached just before nor
    /// bring back last week's page.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_weekly_page_cached_after_the_stored_reset_survives_the_rank_reply_that_comes_after_it(bool fetchedBeforeTheRank)
    {
        await using var server = await BoardServer.StartAsync();
        var me = await server.AddPlayerAsync("Me", 500);
        var save = PagesRig.Save(me, "Me", 500);
        save.account!.weeklyLeaderboard = Cached("LastWeek");
        save.account.weeklyReset = SaveTime.ToBinary(PagesRig.START.AddSeconds(-1));
        using var rig = new PagesRig(save, server.apiUrl);
        rig.Start();
        // The save does hold a weekly page, but its reset lies a second in the past, so the
        // account does not hand it out.
        Assert.Null(rig.account.GetOfflineLeaderboard(true));

        // The page and the rank are asked for together; either reply may land first.
        var fresh = Cached("ThisWeek");
        if (fetchedBeforeTheRank)
        {
            rig.account.SetOfflineLeaderboard(fresh, true);
            Assert.Same(fresh, rig.account.GetOfflineLeaderboard(true));
        }
        var ranked = false;
        // The error callback throws, so a failed request ends the test with its message instead of
        // a timeout.
        rig.account.UpdateRank(() => ranked = true, error => throw new InvalidOperationException(error));
        rig.StepUntil(() => ranked, "the rank reply");
        // Proves that the reply did replace the expired reset; without that the checks below would
        // not exercise the case.
        Assert.True(rig.account.GetWeeklyReset() > PagesRig.START);
        if (fetchedBeforeTheRank)
        {
            Assert.Same(fresh, rig.account.GetOfflineLeaderboard(true));
        }
        else
        {
            // Last week's page stays gone, and a page fetched now is kept.
            Assert.Null(rig.account.GetOfflineLeaderboard(true));
            rig.account.SetOfflineLeaderboard(fresh, true);
            Assert.Same(fresh, rig.account.GetOfflineLeaderboard(true));
        }
    }

    /// <summary>
    /// Opening a board sends its first page request and starts the cooldown, so the timing here
    /// runs from rig.Open.
    /// </summary>
    [Fact]
    public async Task Boards_switch_only_a_second_after_the_last_page_request_and_not_to_the_board_shown()
    {
        await using var server = await BoardServer.StartAsync();
        var me = await server.AddPlayerAsync("Me", 40);
        using var rig = new PagesRig(PagesRig.Save(me, "Me", 40), server.apiUrl);
        rig.Start();
        rig.Open(rig.pages.leaderboard!);
        var board = Board(rig);
        Assert.False(board.buttonAllTime!.interactable);
        Assert.True(board.buttonWeekly!.interactable);

        board.OnShowWeekly();
        Assert.False(board.isShowingWeeklyBoard);
        // Still inside the cooldown after 0.9 s; the further 0.15 s below brings the total to 1.05
        // s, just past it.
        rig.Wait(0.9f);
        board.OnShowWeekly();
        Assert.False(board.isShowingWeeklyBoard);
        rig.Wait(0.15f);
        rig.Click(board.buttonWeekly);
        Assert.True(board.isShowingWeeklyBoard);

        // The weekly board's own first request blocks the way back for another second.
        board.OnShowAllTime();
        Assert.True(board.isShowingWeeklyBoard);
        rig.Wait(Leaderboard.SWITCH_COOLDOWN + 0.05f);
        rig.StepUntil(() => board.entryCounter == 1, "the weekly page");
        // Choosing the board already shown must leave switchReadyTime as it is. Otherwise a
        // needless tap would start a new cooldown and the switch back right after it would be
        // refused.
        var requested = board.switchReadyTime;
        board.OnShowWeekly();
        Assert.Equal(requested, board.switchReadyTime);
        board.OnShowAllTime();
        Assert.False(board.isShowingWeeklyBoard);
        Assert.False(board.buttonAllTime.interactable);
    }

    /// <summary>
    /// Five players exist on the all-time board alone, so a late all-time reply applied to the
    /// weekly board would be visible as rows.
    /// </summary>
    [Fact]
    public async Task A_reply_for_the_board_shown_before_a_switch_is_dropped()
    {
        await using var server = await BoardServer.StartAsync();
        for (var i = 0; i < 5; i++)
        {
            await server.AddPlayerAsync("AllTime" + i, 100 + i, weekly: false);
        }
        // A score of 0 is not submitted, so this player is on neither board and the weekly reply
        // is empty.
        var me = await server.AddPlayerAsync("Me", 0);
        using var rig = new PagesRig(PagesRig.Save(me, "Me"), server.apiUrl);
        rig.Start();
        rig.Open(rig.pages.leaderboard!);
        var board = Board(rig);
        // Both boards' first pages in flight at once, as when a reply takes longer than the cooldown.
        board.switchReadyTime = 0f;
        board.OnShowWeekly();
        // Waits until both replies are logged; the extra frame after it gives their handlers a
        // chance to run before the checks.
        rig.StepUntil(() => Requests(rig, "getAllTimeLeaderboard") == 1 && Requests(rig, "getWeeklyLeaderboard") == 1, "both replies");
        rig.h.Step();

        Assert.Empty(Rows(board));
        Assert.Equal(0, board.entryCounter);
        // The weekly reply was cached as an empty page, while the dropped all-time reply left no
        // cached page at all.
        Assert.Empty(rig.account.GetOfflineLeaderboard(true)!);
        Assert.Null(rig.account.GetOfflineLeaderboard(false));
    }

    /// <summary>
    /// Without an address the rig uses NOWHERE, so the first page request fails and only the cached
    /// rows are left to show.
    /// </summary>
    [Fact]
    public void A_failed_page_request_alerts_and_leaves_the_cached_rows_and_the_loading_row()
    {
        var save = PagesRig.Save("abc123", "Me", 5);
        save.account!.allTimeLeaderboard = Cached("A", "B");
        using var rig = new PagesRig(save);
        rig.Start();
        rig.Open(rig.pages.leaderboard!);
        var board = Board(rig);
        rig.StepUntil(() => rig.Top.GetComponent<Alert>() != null, "the alert");

        Assert.Equal("No internet", rig.Top.GetComponent<Alert>()!.messageText!.text);
        Assert.Equal(new[] { "A", "B" }, Rows(board).Select(NameOf));
        Assert.True(board.loadingEntry!.activeSelf);
        Assert.Equal(0, board.lastRequestOffset);
        // The offset stays 0 and does not become 2: cached rows are no base for a following page,
        // even at the bottom of the list.
        board.OnScrolled(Vector2.Zero);
        Assert.Equal(0, board.lastRequestOffset);
    }

    /// <summary>
    /// Walks through cancel, a refused name and an accepted one. The save has a score but no id, so
    /// the page opens the name dialog before it can load the player's data.
    /// </summary>
    [Fact]
    public async Task A_player_without_an_account_names_themself_first_and_a_taken_name_asks_again()
    {
        await using var server = await BoardServer.StartAsync();
        await server.AddPlayerAsync("Taken", 90);
        using var rig = new PagesRig(PagesRig.Save(highscore: 350), server.apiUrl);
        rig.Start();

        // Cancelling the name dialog of this page goes home.
        rig.Open(rig.pages.leaderboard!);
        Assert.NotNull(rig.Top.GetComponent<ProfileSettings>());
        Assert.False(Board(rig).playerEntry!.node.activeSelf);
        rig.Click(PagesRig.ButtonAt(rig.Top, "Panel/Cancel"));
        Assert.Equal(new[] { "StartPage" }, rig.Screens.Select(n => n.name));

        rig.Open(rig.pages.leaderboard!);
        // Looked up again because cancelling left the earlier page; the new one stays in use
        // through the refusal and the retry.
        var board = Board(rig);
        var dialog = rig.Top.GetComponent<ProfileSettings>()!;
        dialog.inputField!.text = "Taken";
        rig.Click(PagesRig.ButtonAt(rig.Top, "Panel/Confirm"));
        rig.StepUntil(() => rig.Top.GetComponent<Alert>() != null, "the refusal");
        Assert.Equal("This name is already taken", rig.Top.GetComponent<Alert>()!.messageText!.text);
        // The alert lies on top and the dialog is still open beneath it, so the player can correct
        // the name.
        Assert.NotNull(rig.Screens[^2].GetComponent<ProfileSettings>());
        Assert.Null(rig.account.GetId());

        rig.Click(PagesRig.ButtonAt(rig.Top, "Panel/Ok"));
        // The surrounding spaces are dropped before the name is stored, as the check for
        // "Newcomer" shows.
        rig.Top.GetComponent<ProfileSettings>()!.inputField!.text = "  Newcomer ";
        rig.Click(PagesRig.ButtonAt(rig.Top, "Panel/Confirm"));
        rig.StepUntil(() => board.entryCounter == 2, "the board after the name");
        Assert.Equal("Newcomer", rig.account.GetName());
        var own = board.playerEntry!;
        Assert.True(own.node.activeSelf);
        rig.StepUntil(() => RankOf(own.node) == "1.", "the new player's rank");
        // The 350 comes from the save: the score made before the account existed reaches the
        // server with it and beats the 90 of "Taken".
        Assert.Equal("350", own.GetComponent<LeaderboardEntry>()!.highscoreText!.text);
        Assert.Equal(new[] { "Newcomer", "Taken" }, Rows(board).Select(NameOf));
    }

    /// <summary>
    /// Ranks below 1 mean that the player has no place and read as "-"; 4 is the first rank without
    /// a medal.
    /// </summary>
    [Theory]
    [InlineData(1, "1.", "gold")]
    [InlineData(2, "2.", "silver")]
    [InlineData(3, "3.", "bronze")]
    [InlineData(4, "4.", null)]
    [InlineData(1234, "1234.", null)]
    [InlineData(0, "-", null)]
    [InlineData(-1, "-", null)]
    public void A_row_shows_its_rank_and_only_the_top_three_get_a_medal_and_panel(int rank, string text, string? medal)
    {
        using var rig = new PagesRig(PagesRig.Save());
        rig.Start();
        var row = rig.world.Instantiate(LeaderboardPage.Row(), rig.Screens[0]).GetComponent<LeaderboardEntry>()!;
        row.Init(rank, new LeaderboardEntryDTO { name = "Ada", highscore = 1234567, pictureId = 1 });

        Assert.Equal(text, row.rankingText!.text);
        Assert.Equal(("Ada", "1234567"), (row.nameText!.text, row.highscoreText!.text));
        Assert.Same(rig.inventory.GetProfilePictureFast(1), row.profileImage!.sprite);
        // Init leaves the border off; the own row on the page, checked in the first test, has it
        // on.
        Assert.False(row.border!.activeSelf);
        Assert.Equal(medal != null, row.medalImage!.node.activeSelf);
        // In the last arm the medal node is inactive, yet its sprite is still expected to be the
        // gold one; just the panel falls back to the default.
        var (medalSprite, panel) = medal switch
        {
            "gold" => (row.goldMedalSprite, row.goldPanelSprite),
            "silver" => (row.silverMedalSprite, row.silverPanelSprite),
            "bronze" => (row.bronzeMedalSprite, row.bronzePanelSprite),
            _ => (row.goldMedalSprite, row.defaultPanelSprite),
        };
        Assert.Same(panel, row.backgroundImage!.sprite);
        Assert.Same(medalSprite, row.medalImage.sprite);
    }

    /// <summary>
    /// An unknown id must not break the row: the image is disabled rather than left enabled without
    /// a sprite, and the id goes to the log.
    /// </summary>
    [Fact]
    public void A_row_for_an_unknown_picture_shows_none_and_logs_it()
    {
        using var rig = new PagesRig(PagesRig.Save());
        rig.Start();
        var row = rig.world.Instantiate(LeaderboardPage.Row(), rig.Screens[0]).GetComponent<LeaderboardEntry>()!;
        row.Init(7, new LeaderboardEntryDTO { name = "Ghost", pictureId = 999 });
        Assert.Null(row.profileImage!.sprite);
        Assert.False(row.profileImage.enabled);
        Assert.True(rig.h.log.Contains("Could not get profile picture with id '999' because it does not exist"));
    }

    /// <summary>
    /// Covers both sides of two limits. Below 0 there is no countdown, while 0 still counts. From
    /// 24 hours on, days replace the seconds, so 86399 s reads 23h 59m 59s, 86400 s reads 1d 00h
    /// 00m, and the 59 s of the last case are cut off, not rounded up.
    /// </summary>
    [Theory]
    [InlineData(-1L, "No internet")]
    [InlineData(0L, "Weekly reset in 00h 00m 00s")]
    [InlineData((3 * 3600) + (4 * 60) + 5L, "Weekly reset in 03h 04m 05s")]
    [InlineData((24 * 3600) - 1L, "Weekly reset in 23h 59m 59s")]
    [InlineData(24 * 3600L, "Weekly reset in 1d 00h 00m")]
    [InlineData((2 * 86400) + (5 * 3600) + (7 * 60) + 59L, "Weekly reset in 2d 05h 07m")]
    public void The_countdown_reads(long seconds, string text)
    {
        Assert.Equal(text, Leaderboard.FormatCountdown(TimeSpan.FromSeconds(seconds)));
    }

    [Fact]
    public void The_countdown_follows_the_clock_with_either_board()
    {
        var save = PagesRig.Save("abc123", "Me");
        save.account!.weeklyReset = SaveTime.ToBinary(PagesRig.START.AddHours(3).AddSeconds(2));
        using var rig = new PagesRig(save);
        rig.Start();
        rig.Open(rig.pages.leaderboard!);
        var board = Board(rig);
        rig.h.Step();
        Assert.Equal("Weekly reset in 03h 00m 02s", board.resetRemainingTime!.text);
        // Half a second past the reset leaves -0.5 s, which must read as expired and not be cut to
        // 00h 00m 00s.
        rig.clock.now = PagesRig.START.AddHours(3).AddSeconds(2.5);
        rig.h.Step();
        Assert.Equal("No internet", board.resetRemainingTime.text);
    }
}
