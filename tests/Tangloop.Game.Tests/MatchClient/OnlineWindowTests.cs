/*
 * Checks what the game-over window shows and pays, and where its buttons lead, with the match set
 * up by hand. The client is pointed at a SilentServer's port, and the tests write the player list
 * and the others' states into it directly. InMatch seats the client, Out marks players as already
 * lost, and Lose ends the own round and returns the window. Out has to come before Lose when those
 * losses should count in the first rank shown.
 */
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Multiplayer;

namespace Tangloop.Game.Tests.MatchClient;

/// <summary>The online game-over window as the client opens it: rank, reward, review prompt, spectating and the ways out.</summary>
public sealed class OnlineWindowTests : IDisposable
{
    private readonly SilentServer silent = new();
    /// <summary>
    /// Set by InMatch and released by Dispose; xUnit creates a new instance of the class for each
    /// case, so no rig is carried over.
    /// </summary>
    private GameRig? rig;

    public void Dispose()
    {
        rig?.Dispose();
        silent.Dispose();
    }

    /// <summary>A game whose client believes it is in a match of <paramref name="players"/>, at <paramref name="own"/>.</summary>
    private GameRig InMatch(int players, int own, int playedGamesTotal = 0, int coins = 0, int practicePlayers = 0)
    {
        rig = new GameRig(GameRig.Named("me", playedGamesTotal, coins), c =>
        {
            c.serverIp = "localhost";
            c.serverPort = silent.port;
        });
        rig.OpenMultiplayer();
        var client = rig.Client!;
        // The client's job has to be finished before playerData is changed from here, or both
        // could touch the list at once.
        client.jobHandle.Complete();
        // The own entry must be client.ownData, since the client finds its index in this list.
        // With 5 players of whom 3 are practice players, positions 2, 3 and 4 get the practice
        // flag, unless one of them is the own position.
        for (var i = 0; i < players; i++)
        {
            // The last positions are practice players.
            client.playerData.Add(i == own ? client.ownData : new BrPlayer("p" + i, i, 0) { practice = i >= players - practicePlayers }.ToJson());
        }
        // The step lets the client notice the filled list and take its seat.
        rig.Step();
        Assert.Equal(own, client.GetPlayerIndex());
        // The first match frame sends the own state but applies no received one.
        Assert.Equal((byte)own, client.ownState.playerIndex);
        Assert.Equal(1, client.ownState.messageType);
        Assert.False(rig.h.log.Contains("ticks in queue"));
        return rig;
    }

    /// <summary>
    /// Hands the recorder one tick in which all the given positions are out, bypassing the network
    /// and the client's own queue of states.
    /// </summary>
    private static void Out(GameRig rig, params int[] positions)
    {
        rig.Use();
        var states = positions.Select(p => new GameState { tick = 1, messageType = 1, playerIndex = (byte)p, isGameOver = true }).ToArray();
        rig.Client!.gameRecorder!.UpdateTick(states);
    }

    /// <summary>
    /// Ends the own round with a score of 7. The step after GameOver is needed before the window is
    /// looked up.
    /// </summary>
    private static GameOverOnlineWindow Lose(GameRig rig)
    {
        rig.Use();
        rig.gc.score = 7;
        Assert.True(rig.gc.GameOver(true));
        rig.Step();
        return rig.Find<GameOverOnlineWindow>()!;
    }

    /// <summary>
    /// The first rank rests on the losses known at that moment: two players, none out, so second.
    /// The later ticks put the other's loss at 100, before the own at 118, which makes the rank
    /// first and raises the coins from 12 to 17.
    /// </summary>
    [Fact]
    public void A_later_tick_that_shows_the_other_out_first_turns_rank_two_into_a_win()
    {
        var g = InMatch(2, own: 0, coins: 12);
        var w = Lose(g);
        // The other player's loss has not been applied yet: it still seems to play.
        Assert.Equal("2.", w.rankText!.text);
        Assert.True(w.spectateButton!.interactable);
        Assert.Equal(12, g.gm.GetPlayer().GetCoins());

        // The ticks that come in next: the other out at 100, the own loss relayed at 118.
        var client = g.Client!;
        // As in InMatch, the job is completed before the test adds to a list of the client's.
        client.jobHandle.Complete();
        client.gameStates.Add(new GameState { tick = 100, messageType = 1, playerIndex = 1, isGameOver = true });
        client.gameStates.Add(new GameState { tick = 118, messageType = 1, playerIndex = 0, isGameOver = true, score = 7 });
        g.Step(3);
        Assert.Equal("1.", w.rankText.text);
        Assert.False(w.spectateButton.interactable);
        Assert.NotNull(w.node.Find("WinnerWindow"));
        Assert.Equal(17, g.gm.GetPlayer().GetCoins());
        Assert.True(g.h.log.Contains("Rank corrected from 2 to 1: another player was out first"));

        // It stays a win, paid once.
        g.Step(3);
        Assert.Equal(17, g.gm.GetPlayer().GetCoins());
    }

    /// <summary>
    /// Two of five are out, so the own place is 5 - 2 = 3. Positions 2 and 4 still play, which
    /// leaves someone to watch.
    /// </summary>
    [Fact]
    public void Third_of_five_may_spectate_and_earns_nothing()
    {
        var g = InMatch(5, own: 1, coins: 12);
        Out(g, 0, 3);
        var w = Lose(g);
        Assert.Equal("3.", w.rankText!.text);
        Assert.Equal("7", w.scoreText!.text);
        Assert.True(w.spectateButton!.interactable);
        Assert.Null(w.node.Find("WinnerWindow"));
        Assert.Equal(12, g.gm.GetPlayer().GetCoins());
    }

    /// <summary>
    /// With the four others out the place is 5 - 4 = 1, nobody is left to watch, and the coins go
    /// from 12 to 17.
    /// </summary>
    [Fact]
    public void The_last_one_in_wins_five_coins_and_cannot_spectate()
    {
        var g = InMatch(5, own: 4, coins: 12);
        Out(g, 0, 1, 2, 3);
        var w = Lose(g);
        Assert.Equal("1.", w.rankText!.text);
        Assert.False(w.spectateButton!.interactable);
        var overlay = w.node.Find("WinnerWindow");
        Assert.NotNull(overlay);
        Assert.Equal("+5", overlay!.Find("Reward/Value")!.GetComponent<Tangloop.Engine.UI.UiLabel>()!.text);
        Assert.Equal(17, g.gm.GetPlayer().GetCoins());
    }

    /// <summary>
    /// Compares the world rectangle of each name and score, as drawn, with that of each part of the
    /// banner. The measured text counts, not its node's rectangle, which may be wider than the
    /// words.
    /// </summary>
    [Fact]
    public void The_winner_banner_leaves_the_scoreboard_readable()
    {
        var g = InMatch(5, own: 4);
        Out(g, 0, 1, 2, 3);
        var w = Lose(g);
        g.Step();

        var banner = new List<Tangloop.Engine.UI.RectTransform>();
        w.node.Find("WinnerWindow")!.GetComponentsInChildren(banner);
        var rows = new List<ScoreboardEntry>();
        g.gc.GetMultiplayerScoreboard()!.GetComponentsInChildren(rows);
        // Without this count an empty scoreboard would pass, as the loops would have nothing to
        // compare.
        Assert.Equal(5, rows.Count);
        var lines = new List<Tangloop.Engine.Rendering.TextLine>();
        // Allocated once outside the loops, because stackalloc memory is freed only when the
        // method returns.
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        foreach (var row in rows)
        {
            foreach (var text in new[] { row.playerName!, row.playerScore! })
            {
                // The layout measures in the text's own units; the node's scale turns that into
                // world units.
                var width = Tangloop.Engine.Rendering.TextLayout.World(text, Tangloop.Engine.UI.ApproximateTextMeasurer.shared, lines) * text.node.lossyScale.X;
                var height = text.size * text.node.lossyScale.Y;
                var at = text.node.worldPosition;
                // A right-aligned text ends at its node's position: at x = 10 with a width of 3 it
                // covers 7 to 10. The others start there.
                var left = text.alignment == Tangloop.Engine.UI.TextAnchor.MiddleRight ? at.X - width : at.X;
                var drawn = new Tangloop.Engine.Mathematics.Rect(left, at.Y - (height * 0.5f), width, height);
                foreach (var part in banner)
                {
                    part.GetWorldCorners(c);
                    // Corners 0 and 2 lie diagonally opposite, so their minimum and maximum give
                    // the whole rectangle whichever way it is turned over.
                    var r = Tangloop.Engine.Mathematics.Rect.FromMinMax(System.Numerics.Vector2.Min(c[0], c[2]), System.Numerics.Vector2.Max(c[0], c[2]));
                    // The comparisons are strict, so rectangles that merely share an edge do not
                    // count as overlapping.
                    var overlaps = r.x < drawn.xMax && drawn.x < r.xMax && r.y < drawn.yMax && drawn.y < r.yMax;
                    Assert.False(overlaps, $"the banner's '{part.node.name}' covers '{text.text}' of the scoreboard");
                }
            }
        }
    }

    /// <summary>
    /// Only a match in which all four opponents are practice players pays 2; a single real one
    /// among them brings the full 5. The rows also cover singular and plural wording, and the empty
    /// text when no practice player took part.
    /// </summary>
    [Theory]
    [InlineData(4, 2, "Against 4 practice players")]
    [InlineData(3, 5, "Against 1 player and 3 practice players")]
    [InlineData(1, 5, "Against 3 players and 1 practice player")]
    [InlineData(0, 5, "")]
    public void A_win_over_practice_players_only_pays_less_and_the_window_says_who_played(int practice, int reward, string against)
    {
        var g = InMatch(5, own: 0, coins: 12, practicePlayers: practice);
        // The scoreboard tags the practice players' rows (the last ones) and no one else's.
        var rows = g.Client!.gameRecorder!.instances.Select(p => p.scoreEntry!).ToArray();
        // For 3 practice players the expected flags are false, false, true, true, true.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i >= 5 - practice), rows.Select(r => r.isPractice));
        Assert.Equal(rows.Select(r => r.isPractice), rows.Select(r => r.practiceTag!.node.activeSelf));
        Assert.Equal("p4", rows[4].playerName!.text);
        Assert.Equal("me", rows[0].playerName!.text);
        Out(g, 1, 2, 3, 4);
        var w = Lose(g);
        Assert.Equal("1.", w.rankText!.text);
        Assert.Equal(against, w.opponentsText!.text);
        Assert.Equal("+" + reward, w.node.Find("WinnerWindow")!.Find("Reward/Value")!.GetComponent<Tangloop.Engine.UI.UiLabel>()!.text);
        Assert.Equal(12 + reward, g.gm.GetPlayer().GetCoins());
    }

    /// <summary>
    /// The game just lost is already counted when the window opens: 9 before makes 10 and prompts,
    /// 10 before makes 11 and does not.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void The_tenth_game_in_total_brings_the_review_prompt(int playedBefore, bool prompt)
    {
        var g = InMatch(2, own: 0, playedGamesTotal: playedBefore);
        var w = Lose(g);
        Assert.Equal(playedBefore + 1, g.gm.GetQuests().GetPlayedGamesTotal());
        Assert.Equal(prompt, w.node.GetComponentInChildren<InAppRating>() != null);
    }

    /// <summary>
    /// Spectating removes the own strand but keeps the client, the others' copies and the round
    /// music. Leaving with the back key must then clear all of that, since the copies and
    /// scoreboard rows hang under the game controller's nodes.
    /// </summary>
    [Fact]
    public void Spectating_keeps_the_copies_and_the_back_key_still_leads_home_with_menu_music()
    {
        var g = InMatch(3, own: 0);
        var recorder = g.Client!.gameRecorder!;
        var w = Lose(g);
        g.Use();
        w.OnClickSpectate();
        g.Step();
        Assert.Null(g.gc.GetSpaghetti());
        Assert.Equal(0, g.gc.gameTransform!.childCount);
        Assert.NotNull(recorder.instances[1].spaghetti);
        Assert.False(w.window!.activeSelf);
        Assert.True(w.topHomeButton!.activeSelf);
        var audio = g.gm.GetAudioManager();
        Assert.Same(audio.roundMusic, audio.musicSource!.clip);

        g.Back();
        Assert.True(g.OnStartPage);
        Assert.Null(g.Client);
        Assert.Equal(0, g.gc.GetSpectateTransform()!.childCount);
        Assert.Equal(0, g.gc.GetMultiplayerScoreboard()!.childCount);
        Assert.Same(audio.menuMusic, audio.musicSource!.clip);
    }

    /// <summary>
    /// The reference to the old client is kept so that its destruction and its seed can still be
    /// compared with the new one.
    /// </summary>
    [Fact]
    public void Play_again_queues_afresh_with_a_new_client_and_seed()
    {
        var g = InMatch(2, own: 1);
        var old = g.Client!;
        var w = Lose(g);
        g.Use();
        w.OnClickPlay();
        g.Step();
        Assert.True(old.isDestroyed);
        Assert.NotNull(g.Find<QueueWindow>());
        var fresh = g.Client!;
        Assert.NotSame(old, fresh);
        Assert.False(fresh.isInMatch);
        Assert.NotEqual(old.GetSeed(), fresh.GetSeed());
        Assert.Equal(0, g.gc.GetMultiplayerScoreboard()!.childCount);
    }

    /// <summary>
    /// Covers the Coins button in both places: on the game-over window and on the queue window.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_coins_buttons_end_the_client_and_lead_to_the_shop(bool afterLoss)
    {
        var g = InMatch(2, own: 0);
        var old = g.Client!;
        Tangloop.Engine.Scene.Node screen;
        if (afterLoss)
        {
            screen = Lose(g).node;
        }
        else
        {
            // A fresh queue, before any match.
            g.Use();
            // InMatch has already seated a client, so its match is torn down and a new queue
            // opened; old must then point to the new client, the one the button has to end.
            g.gc.DestroyAllGameElements();
            g.OpenMultiplayer();
            old = g.Client!;
            screen = g.Find<QueueWindow>()!.node;
        }
        var buttons = new List<Tangloop.Engine.UI.Button>();
        screen.GetComponentsInChildren(buttons);
        // Single also fails the test if the screen has no Coins button or more than one.
        g.Click(buttons.Single(b => b.node.name == "Coins"));
        Assert.True(old.isDestroyed);
        Assert.Null(g.Client);
        Assert.Equal("ShopPage", g.Screens[0].name);
        if (afterLoss)
        {
            var audio = g.gm.GetAudioManager();
            Assert.Same(audio.menuMusic, audio.musicSource!.clip);
        }
    }

    /// <summary>
    /// Goes through clicks instead of calling the handlers, so it also checks that the buttons are
    /// wired to them and that the top home button can be clicked once the window is hidden.
    /// </summary>
    [Fact]
    public void Spectate_and_home_work_as_clicked_buttons()
    {
        var g = InMatch(3, own: 2);
        var w = Lose(g);
        g.Click(w.spectateButton!);
        Assert.False(w.window!.activeSelf);
        g.Click(w.topHomeButton!.GetComponent<Tangloop.Engine.UI.Button>()!);
        Assert.True(g.OnStartPage);
        Assert.Null(g.Client);
    }
}
