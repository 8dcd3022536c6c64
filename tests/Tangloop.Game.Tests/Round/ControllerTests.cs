/*
 * Checks the round rules held by GameController: shield, multiplier, slow motion, meatballs,
 * continues, countdowns, clean-up and finger markers. Each test builds a RoundFixture, starts a
 * round and moves time only by stepping frames, 60 to the second, so every wait is an exact number
 * of frames. Timers are compared on the clock they run on: game time for the shield, real time for
 * slow motion and round time for meatballs. Overlay objects are mostly read after a step, since
 * their visibility follows the state frame by frame.
 */
using System.Numerics;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.Round;

public sealed class ControllerTests
{
    /// <summary>
    /// GameOver returns whether the round really ended. Passing false asks for an ordinary loss,
    /// which protection can refuse; true ends the round regardless.
    /// </summary>
    [Fact]
    public void Shield_or_tutorial_make_an_ordinary_loss_a_no_op_but_not_a_forced_one()
    {
        using var f = new RoundFixture();
        f.StartRound();
        f.gc.AddShield();
        Assert.False(f.gc.GameOver(false));
        Assert.False(f.gc.IsGameOver());

        // The shield is ended by hand so that the tutorial alone has to refuse the next loss.
        f.gc.shieldEnd = 0f;
        f.gc.showTutorial = true;
        Assert.False(f.gc.GameOver(false));
        Assert.False(f.gc.IsGameOver());
        // shieldEnd is 0 here, so it is the tutorial that counts as an active shield.
        Assert.True(f.gc.IsShieldActive());

        Assert.True(f.gc.GameOver(true));
        Assert.True(f.gc.IsGameOver());
        Assert.Equal(1f, f.world.time.timeScale);
        Assert.Equal("", f.gc.overlayScore!.text);
    }

    /// <summary>
    /// Read downwards, the cases follow one shield running out: shown at 1.38, dark from 1.2 to
    /// 1.01, shown at 0.9, dark at 0.5, shown at 0.2 and gone at 0. Protection is separate from the
    /// picture: in the dark phases the shield is still active.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]
    [InlineData(1.4f, true)]
    [InlineData(1.38f, true)]
    [InlineData(1.2f, false)]
    [InlineData(1.01f, false)]
    [InlineData(0.9f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.2f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void The_shield_blinks_in_its_last_1_4_seconds(float remaining, bool visible)
    {
        using var f = new RoundFixture();
        f.StartRound();
        f.h.Step(10);
        // The end is an absolute game time, so the remaining seconds are added to the current
        // time.
        f.gc.shieldEnd = f.gc.GetGameTime() + remaining;
        Assert.Equal(visible, f.gc.IsShieldVisible());
        Assert.Equal(remaining > 0f, f.gc.IsShieldActive());
    }

    /// <summary>
    /// The second pick-up comes 120 frames, or 2 seconds, after the first. Counting 5 seconds from
    /// that moment would end at start + 7; adding them to the running end gives start + 10.
    /// </summary>
    [Fact]
    public void A_second_shield_extends_the_first_from_its_end()
    {
        using var f = new RoundFixture();
        f.StartRound(scrolled: 0f);
        var start = f.gc.GetGameTime();
        f.gc.AddShield();
        f.h.Step(120);
        f.gc.AddShield();
        Assert.Equal(start + 10f, f.gc.shieldEnd, 1e-3f);
        Assert.True(f.gc.overlayShield!.activeSelf || f.gc.GetGameTime() >= f.gc.shieldEnd);
    }

    [Fact]
    public void The_multiplier_doubles_points_only_after_its_own_pick_up()
    {
        using var f = new RoundFixture();
        f.StartRound();
        f.gc.IncreaseScore();
        f.gc.AddMultiplicator();
        // The point scored before the pick-up stays at 1; the next one counts double, so 1 + 2 =
        // 3.
        Assert.Equal(1, f.gc.GetScore());
        f.gc.IncreaseScore();
        Assert.Equal(3, f.gc.GetScore());
        Assert.Equal("3", f.gc.overlayScore!.text);
        f.h.Step();
        Assert.True(f.gc.overlayMultiplicator!.activeSelf);
    }

    [Fact]
    public void Slow_motion_eases_down_then_back_and_a_second_pick_up_only_extends_it()
    {
        using var f = new RoundFixture();
        f.StartRound(scrolled: 0f);
        // Slow motion is timed in real seconds; measured in game time, it would stretch itself as
        // the scale falls.
        var t0 = f.gc.GetRealTime();
        f.gc.AddSlowMotion();
        Assert.Equal(t0 + 6f, f.gc.slowMotionEnd, 1e-4f);
        // Just over half a second, in which the scale eases from 1 to 0.5.
        f.h.Step(31);
        Assert.Equal(0.5f, f.world.time.timeScale, 1e-3f);
        Assert.False(f.gc.isSlowMotionStarting);
        Assert.True(f.gc.overlaySlowMotion!.activeSelf);

        f.gc.AddSlowMotion();
        // The strand is already slow, so the easing must not start again. The end moves from t0 +
        // 6 to t0 + 11: a further pick-up adds 5, while the first gave 6.
        Assert.False(f.gc.isSlowMotionStarting);
        Assert.Equal(t0 + 11f, f.gc.slowMotionEnd, 1e-4f);

        // After its end the scale climbs back by at most 1 per real second.
        f.h.StepUntil(() => f.gc.GetRealTime() > f.gc.slowMotionEnd, 700);
        // A quarter of a second brings 0.5 to about 0.75. The 30 frames after that would reach
        // 1.25, but the scale stops at 1.
        f.h.Step(15);
        Assert.InRange(f.world.time.timeScale, 0.7f, 0.85f);
        f.h.Step(30);
        Assert.Equal(1f, f.world.time.timeScale, 1e-3f);
        Assert.False(f.gc.overlaySlowMotion.activeSelf);
    }

    /// <summary>
    /// Ids are single bytes, so 260 meatballs are enough to pass 255: number 256 gets id 0 again
    /// and 257 gets 1.
    /// </summary>
    [Fact]
    public void Meatballs_spawn_outside_the_middle_band_and_their_ids_wrap()
    {
        using var f = new RoundFixture(seed: 7);
        f.StartRound(scrolled: 0f);
        f.gc.AddShield();
        for (var i = 0; i < 260; i++)
        {
            // Making the next meatball due right now yields one per frame, instead of one every 5
            // to 10 seconds.
            f.gc.nextMeatballTime = f.gc.roundTime;
            f.h.Step();
            Assert.Equal(i + 1, f.gc.GetMeatballs().Count);
        }
        var xs = f.gc.GetMeatballs();
        for (var i = 0; i < xs.Count; i++)
        {
            var x = xs[i].node.worldPosition.X;
            Assert.True(MathF.Abs(x) >= 0.5f && MathF.Abs(x) <= 1.8f, $"meatball {i} at {x}");
            Assert.Equal((byte)(i % 256), xs[i].GetId());
        }
        Assert.Equal(0, xs[256].GetId());
        // The fixed seed makes the draws repeatable, so asking for both sides cannot fail by
        // chance.
        Assert.Contains(xs, m => m.node.worldPosition.X < 0f);
        Assert.Contains(xs, m => m.node.worldPosition.X > 0f);
    }

    [Fact]
    public void The_first_meatball_comes_after_its_delay_and_the_next_ones_in_turn()
    {
        using var f = new RoundFixture(seed: 4);
        f.StartRound(scrolled: 0f);
        var due = f.gc.nextMeatballTime;
        Assert.InRange(due, 5f, 10f);
        f.gc.AddShield();
        f.h.StepUntil(() => f.gc.GetMeatballs().Count > 0, 700);
        // The slack of 0.02 is a little more than one frame (1/60 second), because a meatball can
        // only appear on the first frame at or after its due time.
        Assert.InRange(f.gc.roundTime, due, due + 0.02f);
        // The next delay is counted from the old due time and not from the frame that noticed it,
        // so frame lateness does not add up.
        Assert.InRange(f.gc.nextMeatballTime - due, 5f, 10f);
        Assert.Equal(6f, f.gc.GetMeatballs()[0].node.worldPosition.Y, 0.05f);
    }

    [Fact]
    public void A_continue_keeps_score_and_time_and_ramps_up_on_a_fresh_strand()
    {
        using var f = new RoundFixture();
        f.StartRound();
        f.gc.IncreaseScore();
        f.h.Step(30);
        Assert.True(f.gc.GameOver(true));
        var time = f.gc.roundTime;
        var oldSeed = f.strand.GetSeed();

        f.gc.ContinueGameWithExtraLife();
        Assert.False(f.gc.HasExtraLife());
        Assert.Equal(1, f.gc.GetContinuesUsed());
        // The old strand is gone at once, but the new one comes only when the countdown is over.
        Assert.Null(f.gc.GetSpaghetti());
        Assert.Equal(time + 5f, f.gc.nextMeatballTime, 1e-4f);
        Assert.NotNull(f.Child(f.gc.overlayTransform!, "Countdown"));

        // Four seconds of countdown plus one frame.
        f.h.Step(241);
        Assert.NotNull(f.gc.GetSpaghetti());
        Assert.NotEqual(oldSeed, f.strand.GetSeed());
        Assert.Null(f.Child(f.gc.overlayTransform!, "Countdown"));
        Assert.Equal(1, f.gc.GetScore());
        // Round time runs on during the countdown, so the wait is part of it.
        Assert.True(f.gc.roundTime > time + 3.9f);
        Assert.InRange(f.world.time.timeScale, 0.3f, 0.32f);
        // Straight only at its very start after a continue.
        Assert.NotEqual(0f, f.strand.CalculateX(15f));

        // The ramp starts near 0.3 and gains about 0.35 in these 3 seconds. Another 200 frames
        // would carry it past 1, where it stops.
        f.h.Step(180);
        Assert.InRange(f.world.time.timeScale, 0.63f, 0.67f);
        f.h.Step(200);
        Assert.Equal(1f, f.world.time.timeScale, 1e-3f);
    }

    /// <summary>
    /// The new round begins one second into the four-second wait. The 240 frames that follow run
    /// past the moment the continue would have made its strand, so a leftover wait would show as a
    /// second "Spaghetti" child.
    /// </summary>
    [Fact]
    public void A_new_round_started_during_the_continue_wait_gets_no_second_strand()
    {
        using var f = new RoundFixture();
        f.StartRound();
        f.gc.GameOver(true);
        f.gc.ContinueGame();
        f.h.Step(60);
        f.gc.NewGame(9f, false);
        var strand = f.gc.GetSpaghetti();
        f.h.Step(240);
        Assert.Same(strand, f.gc.GetSpaghetti());
        Assert.Equal(1, f.CountChildren(f.gc.gameTransform!, "Spaghetti"));
        Assert.Equal(0, f.gc.GetContinuesUsed());
    }

    [Fact]
    public void A_multiplayer_round_counts_down_from_minus_four_before_the_strand_moves()
    {
        using var f = new RoundFixture();
        f.gc.NewGame(77f, true);
        Assert.False(f.gc.showTutorial);
        Assert.Equal(-4f, f.gc.GetRoundTime());
        Assert.NotNull(f.Child(f.gc.overlayTransform!, "Countdown"));
        // Two seconds in, round time is about -2 and the strand must not have moved. With the next
        // 125 frames, 245 in all, the clock just passes zero.
        f.h.Step(120);
        Assert.Equal(0f, f.strand.GetTotalScrolled());
        f.h.Step(125);
        Assert.True(f.gc.GetRoundTime() > 0f);
        Assert.True(f.strand.GetTotalScrolled() > 0f);
        Assert.Null(f.Child(f.gc.overlayTransform!, "Countdown"));
    }

    [Fact]
    public void Destroying_the_round_removes_own_and_spectated_objects_and_clears_the_overlay()
    {
        using var f = new RoundFixture();
        f.StartRound();
        f.gc.IncreaseScore();
        f.gc.AddShield();
        f.world.CreateNode("Copy", f.gc.spectateTransform);
        f.world.CreateNode("Row", f.gc.overlayScoreboard);
        // The shield overlay has to be seen on first, or finding it off after the clean-up would
        // prove nothing.
        f.h.Step();
        Assert.True(f.gc.overlayShield!.activeSelf);

        f.gc.DestroyAllGameElements();
        Assert.Equal(0, f.gc.gameTransform!.childCount);
        Assert.Equal(0, f.gc.spectateTransform!.childCount);
        Assert.Equal(0, f.gc.overlayScoreboard!.childCount);
        Assert.Null(f.gc.GetSpaghetti());
        Assert.False(f.gc.overlayShield.activeSelf);
        Assert.Equal("", f.gc.overlayScore!.text);
    }

    /// <summary>
    /// Markers are given to at most two fingers at a time. With three down from the start there are
    /// none, lifting one gives markers to the two left, and a further finger adds no third.
    /// </summary>
    [Fact]
    public void Three_fingers_from_the_start_make_no_marker_until_one_lifts()
    {
        using var f = new RoundFixture();
        f.StartRound();
        f.Down(-2f, -4f, 0);
        f.Down(2f, -4f, 1);
        f.Down(2f, 3f, 2);
        f.h.Step(3);
        Assert.Equal(0, f.CountChildren(f.gc.gameTransform!, "FingerVisualizer"));
        f.h.Up(2);
        f.h.Step(2);
        Assert.Equal(2, f.CountChildren(f.gc.gameTransform!, "FingerVisualizer"));
        f.Down(2f, 3f, 3);
        f.h.Step(2);
        Assert.Equal(2, f.CountChildren(f.gc.gameTransform!, "FingerVisualizer"));
    }

    [Fact]
    public void Losing_focus_and_regaining_it_forgets_the_fingers()
    {
        using var f = new RoundFixture();
        f.StartRound();
        f.Down(-1f, 2f);
        f.h.Step();
        Assert.Single(f.gc.touchData);
        // No frame is stepped in between, so the fingers must be dropped by the focus notice
        // itself.
        f.world.NotifyFocus(true);
        Assert.Empty(f.gc.touchData);
    }
}
