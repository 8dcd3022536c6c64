/*
 * Feeds hand-made GameState records to a GameRecorder and checks how it queues, applies and shows
 * them, without any network. The constructor places the match client's template in a GameRig, Init
 * then sets up the players, and each Tick call stands for one client frame with the states that
 * arrived in it. States are grouped by tick, and applied groups change the recorder's instances,
 * which hold score, copies, meatballs and scoreboard row. The last test goes the other way and
 * reads the record the recorder builds from the own round.
 */
using Tangloop.Engine.Mathematics;
using Tangloop.Game.Scene;
using Tangloop.Game.Scene.Pages;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Multiplayer;

namespace Tangloop.Game.Tests.MatchClient;

/// <summary>The recorder on its own: the queue of tick groups, remote copies, time-outs, the scoreboard and the own state.</summary>
public sealed class GameRecorderTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs and owned by this object. xUnit makes a new test
    /// object for each test case, so no queue or player state carries over.
    /// </summary>
    private readonly GameRig rig = new();
    private readonly GameRecorder recorder;

    /// <summary>
    /// The recorder needs its whole template, not a bare component, and sits under the spectate
    /// transform as in a real match. Init is left to the tests, because they differ in player count
    /// and own position.
    /// </summary>
    public GameRecorderTests()
    {
        rig.Use();
        var copy = rig.world.Instantiate(MatchScene.Client(OnlineGameOverPage.Create(rig.pages)), rig.gc.GetSpectateTransform());
        recorder = copy.GetComponent<GameRecorder>()!;
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Gives player i the name "p" plus i and the seed 100 + i, so a mixed-up position shows:
    /// player 2 must appear as "p2" with seed 102. The own position is 0 unless a test says
    /// otherwise.
    /// </summary>
    private void Init(int players, byte own = 0)
    {
        rig.Use();
        var list = new BrPlayer[players];
        for (var i = 0; i < players; i++)
        {
            list[i] = new BrPlayer("p" + i, 100f + i, 0);
        }
        recorder.Init(list, own);
    }

    /// <summary>
    /// A state of a player still in the round. The index is cut to a byte; it is not checked
    /// against the player count, which lets a test name a position that does not exist.
    /// </summary>
    private static GameState S(int index, uint tick, ushort score = 0, float scrolled = 1f) =>
        new() { tick = tick, messageType = 1, playerIndex = (byte)index, score = score, totalScrolled = scrolled };

    /// <summary>
    /// One recorder frame. Calling it without states is meaningful: nothing new arrives, but a
    /// waiting group is still applied.
    /// </summary>
    private void Tick(params GameState[] states)
    {
        rig.Use();
        recorder.UpdateTick(states);
    }

    [Fact]
    public void States_are_grouped_by_tick_and_one_group_is_applied_per_frame()
    {
        Init(3);
        // Three states make two groups. Tick 5 holds both players and is applied in this same
        // frame, so just tick 6 is left waiting and player 1 shows 3, not 7.
        Tick(S(1, 5, 3), S(2, 5, 4), S(1, 6, 7));
        Assert.True(rig.h.log.Contains("2 ticks in queue"));
        var queued = Assert.Single(recorder.updateQueue);
        Assert.Equal(6u, queued[0].tick);
        Assert.Equal(3, recorder.instances[1].score);
        Assert.Equal(4, recorder.instances[2].score);
        Assert.Equal("3", recorder.instances[1].scoreEntry!.playerScore!.text);

        Tick();
        Assert.Empty(recorder.updateQueue);
        Assert.Equal(7, recorder.instances[1].score);
    }

    [Fact]
    public void A_late_group_goes_before_later_ticks_and_equal_ticks_keep_arrival_order()
    {
        Init(3);
        Tick(S(1, 5), S(1, 6), S(1, 7));
        Assert.Equal(new uint[] { 6, 7 }, recorder.updateQueue.Select(g => g[0].tick));
        // Tick 4 arrives after tick 5 was applied and is still used, not thrown away. The score of
        // 1 marks the second tick 7, so the last check can tell it from the first, whose score is
        // 0.
        Tick(S(2, 4, 9), S(1, 7, 1));
        // 4 was taken first (it is the oldest), then 6 to keep no more than two waiting; 7 and the later 7 wait.
        Assert.Equal(9, recorder.instances[2].score);
        Assert.Equal(6u, recorder.lastAppliedTick);
        Assert.Equal(new uint[] { 7, 7 }, recorder.updateQueue.Select(g => g[0].tick));
        Assert.Equal(1, recorder.updateQueue[1][0].score);
    }

    /// <summary>
    /// Bounds the delay after a stall: the display jumps ahead in one frame instead of replaying
    /// the backlog at normal speed.
    /// </summary>
    [Fact]
    public void A_backlog_is_applied_at_once_down_to_two_waiting_groups_past_fifty_one_is_dropped()
    {
        Init(2);
        var states = Enumerable.Range(1, 52).Select(t => S(1, (uint)t, (ushort)t)).ToArray();
        Tick(states);
        // 1 taken, 2 dropped (more than 50 waited), 3 to 50 applied to catch up; 51 and 52 wait.
        Assert.Equal(new uint[] { 51, 52 }, recorder.updateQueue.Select(g => g[0].tick));
        Assert.Equal(50, recorder.instances[1].score);
        Assert.Equal(50u, recorder.lastAppliedTick);
        Tick();
        Assert.Single(recorder.updateQueue);
    }

    /// <summary>
    /// The client draws fewer frames than the server has ticks, so applying exactly one group per
    /// frame would fall behind by one tick a second, 20 over this run.
    /// </summary>
    [Fact]
    public void A_client_at_59_frames_a_second_stays_within_a_few_ticks_of_a_60_hz_server()
    {
        Init(2);
        uint sent = 0;
        var received = new List<GameState>();
        for (var frame = 1; frame <= 59 * 20; frame++)
        {
            // Twenty seconds: the server's ticks that fell due during this client frame arrive together.
            received.Clear();
            // The whole-number division gives the ticks due by this frame: 58 at frame 58 but 60
            // at frame 59, so one frame in 59 brings two ticks. Frame 1180 ends at 1200.
            while (sent < (uint)(frame * 60 / 59))
            {
                sent++;
                received.Add(S(1, sent, (ushort)sent));
            }
            Tick(received.ToArray());
            // The subtraction is unsigned, so a recorder ahead of the server would wrap to a huge
            // number and fail as well.
            Assert.InRange(sent - recorder.lastAppliedTick, 0u, (uint)GameRecorder.MAX_BEHIND_TICKS);
        }
        Assert.Equal(1200u, sent);
    }

    /// <summary>
    /// A rank depends on who was out first by server tick, not on arrival. The last row is the tie:
    /// out in the same tick as the other player, the own player still gets rank 1.
    /// </summary>
    [Theory]
    // Other player out at tick 100, own loss relayed at 118 (0.3 s later): the own player outlived it.
    [InlineData(100u, 118u, 1)]
    [InlineData(118u, 100u, 2)]
    [InlineData(100u, 100u, 1)]
    public void Ranks_follow_the_ticks_at_which_the_server_relayed_the_losses(uint otherOut, uint ownOut, int rank)
    {
        Init(2, own: 0);
        var ticks = new List<GameState>();
        for (uint t = 1; t <= 130; t++)
        {
            ticks.Add(t >= otherOut ? new GameState { tick = t, messageType = 1, playerIndex = 1, isGameOver = true } : S(1, t));
            ticks.Add(t >= ownOut ? new GameState { tick = t, messageType = 1, playerIndex = 0, isGameOver = true } : S(0, t));
        }
        // Before anything is applied the other still plays, so the rank is the worst it can be.
        Assert.Equal(2, recorder.GetRank());
        // All 130 groups arrive at once. Tick 1 is taken, 2 to 80 are dropped to get down to fifty
        // waiting, 81 to 128 are applied, and the two empty calls apply 129 and 130. Both losses
        // fall after 80; each later state repeats the loss, yet outTick must keep the first tick.
        Tick(ticks.ToArray());
        Tick();
        Tick();
        Assert.Equal(otherOut, recorder.instances[1].outTick);
        Assert.Equal(ownOut, recorder.instances[0].outTick);
        Assert.Equal(rank, recorder.GetRank());
    }

    /// <summary>
    /// The own player is drawn by the real round, so a copy would show it twice; its scoreboard row
    /// is still made, which is why three rows are expected.
    /// </summary>
    [Fact]
    public void Other_players_get_copies_the_own_position_none()
    {
        Init(3, own: 1);
        Assert.Null(recorder.instances[1].spaghetti);
        Assert.NotNull(recorder.instances[0].spaghetti);
        Assert.True(recorder.instances[0].spaghetti!.isCinematic);
        Assert.Equal(102f, recorder.instances[2].spaghetti!.GetSeed());
        Assert.Equal(MatchScene.PlayerColors[2], recorder.instances[2].scoreEntry!.playerName!.color);
        Assert.Equal("p2", recorder.instances[2].scoreEntry!.playerName!.text);
        Assert.Equal(3, rig.gc.GetMultiplayerScoreboard()!.childCount);
    }

    /// <summary>
    /// The record carries the segment number and the spin direction apart, while the copy keeps one
    /// signed number: 12 without clockwise spin becomes -12, and 13 with it stays 13.
    /// </summary>
    [Fact]
    public void A_received_break_reaches_the_copy_with_its_sign()
    {
        Init(2);
        var s = S(1, 1, scrolled: 3f);
        s.lastBrokenSegment = 12;
        s.isSpinningClockwise = false;
        Tick(s);
        Assert.Equal(-12, recorder.instances[1].spaghetti!.GetLastBrokenSegment());
        Assert.Equal(3f, recorder.instances[1].spaghetti!.GetTotalScrolled());
        s.tick = 2;
        s.isSpinningClockwise = true;
        s.lastBrokenSegment = 13;
        Tick(s);
        Assert.Equal(13, recorder.instances[1].spaghetti!.GetLastBrokenSegment());
    }

    [Fact]
    public void A_silent_player_times_out_after_seven_seconds_and_counts_as_out()
    {
        Init(3);
        Tick(S(1, 1), S(2, 1));
        Assert.Equal(0, recorder.GetOtherGameOverAmount());
        // Player 2 keeps sending, player 1 falls silent for 7.5 seconds.
        for (var f = 0; f < 450; f++)
        {
            rig.Step();
            Tick(S(2, (uint)(2 + f)));
        }
        var p = recorder.instances[1];
        Assert.True(p.isGameOver);
        Assert.Null(p.spaghetti);
        Assert.Null(p.touch);
        Assert.Equal(ScoreboardEntry.GAME_OVER_COLOR, p.scoreEntry!.playerName!.color);
        Assert.False(recorder.instances[2].isGameOver);
        Assert.Equal(1, recorder.GetOtherGameOverAmount());

        // Later states are ignored but refresh its time.
        Tick(S(1, 1000, 40));
        Assert.Equal(0, p.score);
        Assert.True(p.isGameOver);
    }

    /// <summary>
    /// Being out greys the name but leaves the score in the player's colour, and the own player is
    /// marked likewise. The count of others must still be 1, as it leaves the own position out.
    /// </summary>
    [Fact]
    public void Game_over_states_remove_copies_and_grey_names_the_own_included()
    {
        Init(3, own: 0);
        // The third state names position 7 in a match of three; it must be passed over without
        // keeping the other two from being applied.
        Tick(new GameState { tick = 1, messageType = 1, playerIndex = 2, isGameOver = true, score = 8 },
            new GameState { tick = 1, messageType = 1, playerIndex = 0, isGameOver = true, score = 5 },
            S(7, 1, 99));
        Assert.True(recorder.instances[2].isGameOver);
        Assert.Null(recorder.instances[2].spaghetti);
        Assert.Equal("8", recorder.instances[2].scoreEntry!.playerScore!.text);
        Assert.True(recorder.instances[0].isGameOver);
        Assert.Equal(ScoreboardEntry.GAME_OVER_COLOR, recorder.instances[0].scoreEntry!.playerName!.color);
        Assert.Equal(MatchScene.PlayerColors[0], recorder.instances[0].scoreEntry!.playerScore!.color);
        Assert.Equal(1, recorder.GetOtherGameOverAmount());
    }

    /// <summary>
    /// Scores 10, 12 and 10 put player 1 on top at 0; players 0 and 2 tie and keep their position
    /// order at -50 and -100. Rows move over several frames, hence the 120 steps before looking,
    /// with states sent throughout so that nobody times out.
    /// </summary>
    [Fact]
    public void Rows_slide_into_score_order_with_ties_by_position()
    {
        Init(3);
        Tick(S(0, 1, 10), S(1, 1, 12), S(2, 1, 10));
        for (var f = 0; f < 120; f++)
        {
            rig.Step();
            Tick(S(0, (uint)(2 + f), 10), S(1, (uint)(2 + f), 12), S(2, (uint)(2 + f), 10));
        }
        float Y(int i) => recorder.instances[i].scoreEntry!.node.localPosition.Y;
        Assert.Equal(0f, Y(1), 2);
        Assert.Equal(-50f, Y(0), 2);
        Assert.Equal(-100f, Y(2), 2);
    }

    /// <summary>
    /// Puts up to three balls into the record's slots in the order given. Unused slots keep their
    /// zeros, and a fourth ball would be ignored.
    /// </summary>
    private static GameState WithBalls(uint tick, params (MeatballType type, byte id, float x, float y)[] balls)
    {
        var s = S(1, tick);
        if (balls.Length > 0)
        {
            (s.meatball1Type, s.meatball1Id, s.meatball1PosX, s.meatball1PosY) = ((byte)balls[0].type, balls[0].id, balls[0].x, balls[0].y);
        }
        if (balls.Length > 1)
        {
            (s.meatball2Type, s.meatball2Id, s.meatball2PosX, s.meatball2PosY) = ((byte)balls[1].type, balls[1].id, balls[1].x, balls[1].y);
        }
        if (balls.Length > 2)
        {
            (s.meatball3Type, s.meatball3Id, s.meatball3PosX, s.meatball3PosY) = ((byte)balls[2].type, balls[2].id, balls[2].x, balls[2].y);
        }
        return s;
    }

    [Fact]
    public void Meatball_copies_are_matched_by_id_moved_smashed_when_gone_and_made_smashed_when_new()
    {
        Init(2);
        // Fetched once and read after each tick, so the test also relies on the recorder changing
        // this same list rather than replacing it.
        var balls = recorder.instances[1].meatballs;
        Tick(WithBalls(1, (MeatballType.shield, 4, 1f, 5f), (MeatballType.normal, 5, -1f, 6f)));
        Assert.Equal(2, balls.Count);
        var shield = balls[0];
        Assert.Equal(MeatballType.shield, shield.GetMeatballType());
        Assert.Equal(0.3f, shield.GetComponent<Tangloop.Engine.Rendering.SpriteRenderer>()!.color.a, 3);

        // 4 moves, 5 is gone (smashed and reported, or fallen), 6 arrives already smashed.
        Tick(WithBalls(2, (MeatballType.shield, 4, 1.2f, 4f), (MeatballType.normalSmashed, 6, 0f, 3f)));
        Assert.Equal(2, balls.Count);
        Assert.Same(shield, balls[0]);
        Assert.Equal(new System.Numerics.Vector3(1.2f, 4f, 0f), shield.node.localPosition);
        Assert.True(balls[1].IsSmashed());
        Assert.Equal(6, balls[1].GetId());
        // A ball that is gone leaves the list but not the scene, so it is looked up among the
        // recorder's child nodes, where it now has the smashed type.
        var gone = recorder.node.Children.Select(n => n.GetComponent<Meatball>()).Single(m => m != null && m.GetId() == 5)!;
        Assert.Equal(MeatballType.normalSmashed, gone.GetMeatballType());

        // An empty first slot hides the ones behind it.
        var s = WithBalls(3, (MeatballType.none, 0, 0f, 0f), (MeatballType.shield, 4, 0f, 0f));
        Tick(s);
        Assert.Empty(balls);
        Assert.True(shield.IsSmashed());
    }

    /// <summary>
    /// The record has three slots for four balls, so a smashed ball must leave the list once it has
    /// been reported; otherwise it would hold its slot and keep ball 3 from being sent.
    /// </summary>
    [Fact]
    public void The_own_state_reports_a_smashed_meatball_once_and_the_short_form_after_the_round()
    {
        Init(2);
        rig.Use();
        rig.gc.NewGame(5f, true);
        rig.Step();
        var list = rig.gc.GetMeatballs();
        var made = new List<Meatball>();
        for (byte i = 0; i < 4; i++)
        {
            var m = rig.world.Instantiate(RoundScene.Meatball, rig.gc.gameTransform!, new System.Numerics.Vector3(i, 2f, 0f)).GetComponent<Meatball>()!;
            m.Init(i);
            list.Add(m);
            made.Add(m);
        }
        made[1].Smash();
        // The score field has 16 bits, so a larger score wraps: 70000 - 65536 = 4464.
        rig.gc.score = 70000;

        // Reading the own state has a side effect: the slots hold balls 0, 1 and 2, and the
        // smashed ball 1 is then removed from the round's list.
        var s = recorder.GetOwnState();
        Assert.False(s.isGameOver);
        Assert.Equal((ushort)(70000 & 0xFFFF), s.score);
        Assert.Equal(1, s.meatball2Id);
        Assert.Equal((byte)made[1].GetMeatballType(), s.meatball2Type);
        Assert.Equal(2f, s.meatball3PosX);
        Assert.Equal(3, list.Count);
        Assert.DoesNotContain(made[1], list);

        // With ball 1 gone the others move up, and the slots now hold 0, 2 and 3.
        s = recorder.GetOwnState();
        Assert.Equal(2, s.meatball2Id);
        Assert.Equal(3, s.meatball3Id);

        // Once the round has stopped, the record says so and leaves scroll distance and meatballs
        // at zero, although balls are still in the list.
        rig.gc.StopGame();
        s = recorder.GetOwnState();
        Assert.True(s.isGameOver);
        Assert.Equal(0f, s.totalScrolled);
        Assert.Equal(0, s.meatball1Type);
    }
}
