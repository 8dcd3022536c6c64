using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Scripts.Multiplayer.TestClient;
using Tangloop.Game.Tests.Multiplayer;

namespace Tangloop.Game.Tests.MatchClient;

/// <summary>
/// Whole matches over real loopback UDP: a match server on its own world, two games each on its own world, and a
/// headless test player, every one stepped frame by frame.
/// </summary>
public sealed class MatchOverLoopbackTests
{
    private static Action<BrClient> To(ServerRig server) => c =>
    {
        c.serverIp = "localhost";
        c.serverPort = (ushort)server.server.boundPort;
        c.driverSettings = ServerRig.fastTimeouts;
    };

    /// <summary>One frame everywhere: the server, each game, then the test players poll (and may send).</summary>
    private static void Frame(ServerRig server, GameRig[] games, Action? players = null)
    {
        server.Frame();
        foreach (var g in games)
        {
            g.Step();
        }
        Thread.Sleep(1);
        players?.Invoke();
    }

    private static void Until(Func<bool> condition, ServerRig server, GameRig[] games, Action? players = null, int maxFrames = 900)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Frame(server, games, players);
        }
        Assert.True(condition(), "condition not reached");
    }

    /// <summary>Frames until every game is seated in the match (see <see cref="GameRig.UntilOverTheNetwork"/>).</summary>
    private static void UntilSeated(Func<bool> condition, ServerRig server, GameRig[] games, Action? players = null)
        => GameRig.UntilOverTheNetwork(condition, () => Frame(server, games, players), games);

    private static string RankOf(GameRig g) => g.Find<GameOverOnlineWindow>()!.rankText!.text;

    [Fact]
    public void Two_games_and_a_test_player_play_a_match_and_see_each_other()
    {
        using var server = new ServerRig(playersPerMatch: 3);
        using var a = new GameRig(configureClient: To(server), name: "anna");
        using var b = new GameRig(configureClient: To(server), name: "ben");
        a.gm.GetPlayer().AddCoins(0);
        var coinsBefore = a.gm.GetPlayer().GetCoins();
        var games = new[] { a, b };
        a.OpenMultiplayer();
        b.OpenMultiplayer();
        var t = server.Connect("tess");

        var tScrolled = 0f;
        var tOut = false;
        void Tess()
        {
            t.Poll();
            if (!t.inMatch)
            {
                return;
            }
            tScrolled += 0.05f;
            var s = new GameState { playerIndex = (byte)t.playerIndex, score = 2, totalScrolled = tScrolled, isTouching = true, touchPosX = 0.5f, touchPosY = -1f };
            s.meatball1Type = (byte)MeatballType.slowmo;
            s.meatball1Id = 9;
            s.meatball1PosX = -1f;
            s.meatball1PosY = 3f;
            if (tOut)
            {
                s = new GameState { playerIndex = (byte)t.playerIndex, isGameOver = true, score = 2 };
            }
            t.SendState(s);
            t.Flush();
        }

        UntilSeated(() => a.Client?.GetPlayerIndex() is not 255 and not null && b.Client?.GetPlayerIndex() is not 255 and not null && t.inMatch, server, games, Tess);
        var ai = a.Client!.GetPlayerIndex();
        var bi = b.Client!.GetPlayerIndex();
        var ti = (byte)t.playerIndex;
        Assert.Equal(new[] { 0, 1, 2 }, new[] { (int)ai, bi, ti }.Order());
        Assert.Null(a.Find<QueueWindow>());
        Assert.False(a.gc.IsGameOver());
        Assert.True(a.gc.IsMultiplayer());
        Assert.True(a.h.log.Contains($"Got assigned player index {ai}"));
        Assert.Equal(a.Client.GetSeed(), a.gc.GetSpaghetti()!.GetSeed());
        var recA = a.Client.gameRecorder!;
        // A's copy of B's strand is built from B's seed.
        Assert.Equal(b.Client.GetSeed(), recA.instances[bi].spaghetti!.GetSeed());
        Assert.Equal(3, a.gc.GetMultiplayerScoreboard()!.childCount);

        // Past the countdown B's strand scrolls, and A's copy of it follows.
        Until(() => recA.instances[bi].spaghetti!.GetTotalScrolled() > 1f, server, games, Tess, 600);
        var copy = recA.instances[bi].spaghetti!.GetTotalScrolled();
        Assert.InRange(copy, 1f, b.gc.GetSpaghetti()!.GetTotalScrolled());
        Assert.True(recA.instances[ti].spaghetti!.GetTotalScrolled() > 0f);
        Assert.True(recA.instances[ti].touch!.IsTouching());
        var ball = Assert.Single(recA.instances[ti].meatballs);
        Assert.Equal(MeatballType.slowmo, ball.GetMeatballType());
        Assert.Equal("2", recA.instances[ti].scoreEntry!.playerScore!.text);

        // B loses while A and the test player still play: third.
        b.Use();
        Assert.True(b.gc.GameOver(true));
        b.Step();
        Assert.Equal("3.", RankOf(b));
        Assert.True(b.Find<GameOverOnlineWindow>()!.spectateButton!.interactable);
        Until(() => recA.instances[bi].isGameOver, server, games, Tess);
        Assert.Null(recA.instances[bi].spaghetti);
        Assert.Equal(ScoreboardEntry.GAME_OVER_COLOR, recA.instances[bi].scoreEntry!.playerName!.color);
        // B goes on receiving and sees itself out.
        var recB = b.Client!.gameRecorder!;
        Until(() => recB.instances[bi].isGameOver, server, games, Tess);

        // The test player's round ends too; A, the last one in, wins.
        tOut = true;
        Until(() => recA.instances[ti].isGameOver, server, games, Tess);
        a.Use();
        Assert.True(a.gc.GameOver(true));
        a.Step();
        Assert.Equal("1.", RankOf(a));
        var window = a.Find<GameOverOnlineWindow>()!;
        Assert.False(window.spectateButton!.interactable);
        Assert.NotNull(window.node.Find("WinnerWindow"));
        Assert.Equal(coinsBefore + 5, a.gm.GetPlayer().GetCoins());

        // B goes home: its client leaves, and the server empties its slot.
        b.Use();
        b.Find<GameOverOnlineWindow>()!.OnClickHome();
        b.Step();
        Assert.True(b.OnStartPage);
        Assert.Null(b.Client);
        Until(() => server.server.matchConnectionList[bi] == default, server, games, Tess);
        Assert.True(server.harness.log.Contains("[BR] Client disconnected"));
    }

    [Fact]
    public void Two_players_who_lose_a_third_of_a_second_apart_rank_first_and_second_though_one_lags()
    {
        using var server = new ServerRig(playersPerMatch: 2);
        using var a = new GameRig(configureClient: To(server), name: "anna");
        using var b = new GameRig(configureClient: To(server), name: "ben");
        var games = new[] { a, b };
        a.OpenMultiplayer();
        b.OpenMultiplayer();
        UntilSeated(() => a.Client?.GetPlayerIndex() is not 255 and not null && b.Client?.GetPlayerIndex() is not 255 and not null, server, games);
        var recB = b.Client!.gameRecorder!;
        Until(() => recB.lastAppliedTick > 30, server, games);

        // B falls 48 ticks behind (as a client a frame short of the server's rate does over 48 seconds): the server and
        // A run on without it.
        for (var i = 0; i < 48; i++)
        {
            server.Frame();
            a.Step();
            Thread.Sleep(1);
        }

        // A loses; B loses 18 frames (0.3 s) after the server relayed A's loss. (Counted from the loss itself, a
        // datagram of A's held up longer than that on a busy machine would reach the server after B's.)
        a.Use();
        Assert.True(a.gc.GameOver(true));
        var recA = a.Client!.gameRecorder!;
        var end = Environment.TickCount64 + ServerRig.HANG_GUARD_MS;
        while (!recA.instances[a.Client.GetPlayerIndex()].isGameOver)
        {
            Assert.True(Environment.TickCount64 < end, "A's loss was never relayed");
            server.Frame();
            a.Step();
            Thread.Sleep(1);
        }
        for (var i = 0; i < 18; i++)
        {
            Frame(server, games);
        }
        b.Use();
        var coins = b.gm.GetPlayer().GetCoins();
        Assert.True(b.gc.GameOver(true));
        Until(() => b.Find<GameOverOnlineWindow>() != null && recB.instances[b.Client!.GetPlayerIndex()].isGameOver, server, games);
        Frame(server, games);

        Assert.Equal("2.", RankOf(a));
        Assert.Equal("1.", RankOf(b));
        Assert.Equal(coins + 5, b.gm.GetPlayer().GetCoins());
        Assert.True(recB.instances[a.Client!.GetPlayerIndex()].outTick < recB.instances[b.Client!.GetPlayerIndex()].outTick);
    }

    [Fact]
    public void A_match_closed_at_its_maximum_length_sends_the_player_home()
    {
        using var server = new ServerRig(playersPerMatch: 2, maxMatchTicks: 90);
        using var a = new GameRig(configureClient: To(server), name: "anna");
        var games = new[] { a };
        a.OpenMultiplayer();
        var t = server.Connect("tess");
        void Tess()
        {
            t.Poll();
            if (t.inMatch)
            {
                t.SendState(new GameState { playerIndex = (byte)t.playerIndex, totalScrolled = 1f });
                t.Flush();
            }
        }
        UntilSeated(() => a.Client?.isInMatch == true, server, games, Tess);
        var client = a.Client!;
        Until(() => client.isDestroyed, server, games, Tess, 400);
        Assert.True(server.harness.log.Contains("[MM] Closing max duration match..."));
        Assert.True(a.h.log.Contains("Got disconnected from the server"));
        Assert.True(a.OnStartPage);
        a.Step(15);
        Assert.Equal("Match closed by server", a.Find<Tangloop.Game.Scripts.Common.Alert>()?.messageText?.text);
    }
}
