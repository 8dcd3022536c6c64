/*
 * Keeps the leaderboard server's score limit in step with the game in two ways. The first test
 * compares the limit's constants and speed curve with the values the main scene really uses, so a
 * changed rule fails here until both sides agree. The second lets PerfectPlayer play long rounds
 * and compares the score with MaxScore after every frame, then prints how close it came.
 */
using System.Globalization;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Mathematics;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;
using Xunit.Abstractions;
using Bound = Tangloop.LeaderboardServer.ResultBound;

namespace Tangloop.Game.Tests.Round;

/// <summary>The leaderboard server's bound on a result's score, held against the round it describes.</summary>
public sealed class ResultBoundTests
{
    private readonly ITestOutputHelper output;

    public ResultBoundTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Fact]
    public void The_bound_restates_the_rules_of_the_round_in_the_main_scene()
    {
        // A step of 0.25 is exact in binary, so t lands on 1000 and both speed curves are compared
        // at 4001 points.
        for (var t = 0f; t <= 1000f; t += 0.25f)
        {
            Assert.Equal(SpaghettiController.ScrollSpeed(t), Bound.ScrollSpeed(t), tolerance: 1e-4);
        }
        Assert.Equal(Bound.CUT_TOLERANCE, SpaghettiController.CUT_SEARCH_DISTANCE);
        Assert.Equal(Bound.MAX_STRANDS, 2 + GameOverWindow.MAX_PAID_CONTINUES);

        using var h = new HeadlessHarness();
        try
        {
            h.Build(MainScene.template);
            h.Step();
            Assert.Equal(Bound.VIEW_TOP, h.world.mainCamera!.orthographicSize);
            Assert.Equal(Bound.MAX_FRAME_SECONDS, h.world.time.maximumDeltaTime, 6);
            var gc = (GameController)GameManager.GetInstance().GetGameController()!;
            // At least, not equal: meatballs that come more slowly than the bound assumes only
            // lower the score, while faster ones could lift an honest score above it.
            Assert.True(gc.secondsUntilFirstMeatball >= Bound.MEATBALL_INTERVAL);
            Assert.True(gc.secondsBetweenMeatballs >= Bound.MEATBALL_INTERVAL);

            gc.NewGame(5f, false);
            var strand = gc.GetSpaghetti()!;
            // A pair is one spaghetti segment and one zone, so its height is the point spacing
            // times the points of both. The second zone must then sit exactly one pair above the
            // first.
            Assert.Equal(Bound.PAIR_HEIGHT, strand.pointDistance * (strand.spaghettiSegmentPoints + strand.zoneSegmentPoints), 5);
            Assert.Equal(Bound.FIRST_ZONE_Y, strand.zoneSegments[0].node.localPosition.Y, 5);
            Assert.Equal(Bound.FIRST_ZONE_Y + Bound.PAIR_HEIGHT, strand.zoneSegments[1].node.localPosition.Y, 5);

            var before = gc.GetScore();
            // The multiplier has to be active before the point is scored, because the difference
            // measured is the worth of one point under it.
            gc.AddMultiplicator();
            gc.IncreaseScore();
            Assert.Equal(Bound.POINTS_WITH_MULTIPLIER, gc.GetScore() - before);
        }
        finally
        {
            // No RoundFixture is used here, so the thread's game manager must be cleared by hand,
            // even after a failed assertion, or a later test on this thread would find this
            // world's.
            GameManager.SetInstance(null);
        }
    }

    [Fact]
    public void A_perfect_player_stays_within_the_bound_at_every_moment_of_a_long_round()
    {
        const float ROUND_SECONDS = 900f;
        int[] checkpoints = [10, 30, 60, 120, 180, 300, 600, 900];
        var best = new int[checkpoints.Length];
        var worst = 0.0;
        foreach (var seed in new[] { 21, 4242 })
        {
            using var f = new RoundFixture(seed);
            // NewGame is called directly because StartRound would scroll the strand ahead by
            // default.
            f.gc.NewGame(seed, false);
            f.gc.showTutorial = false;
            var player = new PerfectPlayer(f);
            var next = 0;
            // The frame cap ends the loop if round time ever stops advancing.
            for (var frame = 0; frame < 200_000 && f.gc.roundTime < ROUND_SECONDS; frame++)
            {
                player.Act();
                f.h.Step();
                Assert.False(f.gc.IsGameOver(), $"seed {seed} lost at {f.gc.roundTime:F1} s\n{string.Join('\n', f.h.log.lines.TakeLast(5))}");
                // MaxScore takes whole seconds, so rounding down is the strict case: a score at
                // 10.4 s must already fit the bound for 10 s.
                var duration = Mathf.RoundToInt(f.gc.roundTime);
                var score = f.gc.GetScore();
                var max = Bound.MaxScore(duration);
                Assert.True(score <= max, $"seed {seed}: {score} points after {f.gc.roundTime:F2} s, bound {max}");
                // During the first half second the duration rounds to 0, and no ratio is taken.
                if (duration > 0)
                {
                    worst = Math.Max(worst, score / (double)max);
                }
                // Records the first frame at or past each checkpoint and keeps the better of the
                // two seeds. The frame that reaches 900 s is still recorded, as the loop tests the
                // time before playing a frame.
                if (next < checkpoints.Length && f.gc.roundTime >= checkpoints[next])
                {
                    best[next] = Math.Max(best[next], score);
                    next++;
                }
            }
            // A player who cut far fewer zones than scrolled by was not perfect, and proved nothing.
            Assert.True(player.cuts >= Bound.Scrolled(ROUND_SECONDS) / Bound.PAIR_HEIGHT * 0.9, $"seed {seed}: {player.cuts} cuts");
        }
        output.WriteLine("| duration (s) | highest score the rules allow | highest a perfect player reached |");
        for (var i = 0; i < checkpoints.Length; i++)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {checkpoints[i]} | {Bound.MaxScore(checkpoints[i])} | {best[i]} |"));
        }
        // The highest share of the bound reached in any frame of either round; 0.5 would print as
        // 50 percent.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"closest approach: {worst:P0} of the bound"));
    }
}
