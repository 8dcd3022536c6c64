/*
 * Plays practice players' rounds without a server by calling Step with a fixed frame time until
 * isGameOver. Player derives the strand and the player's behaviour from one number, which makes a
 * round repeatable. The tests use this in three ways: to follow a round frame by frame against the
 * strand, the meatballs and the wire format, to compare the skill levels over many rounds, and to
 * replay one seed. Start has to come before the first Step, and the round is disposed after its
 * results are read.
 */
using Tangloop.Engine.Net;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Scripts.Multiplayer.Practice;
using Tangloop.Game.Tests.Round;
using Xunit.Abstractions;

namespace Tangloop.Game.Tests.Practice;

/// <summary>Practice players' rounds on their own, stepped at 60 frames a second until the round's rules end them.</summary>
public sealed class PracticeRoundTests(ITestOutputHelper output)
{
    private const float FRAME = 1f / 60f;

    /// <summary>Twenty minutes of round: every practice player loses long before.</summary>
    private const int MAX_FRAMES = 60 * 60 * 20;

    /// <summary>
    /// The strand seed is drawn between -10000 and 10000 from a Random of its own, so it depends on
    /// the seed but not on the skill: two levels given the same number play the same strand. Skin 3
    /// and picture 5 are only values to find again in the parsed record.
    /// </summary>
    private static PracticePlayer Player(PracticeSkill skill, int seed)
    {
        var strandSeed = -10000f + (new Random(seed).NextSingle() * 20000f);
        return new PracticePlayer(new BrPlayer("Mia", strandSeed, 3) { practice = true, picture = 5 }, skill, seed);
    }

    [Theory]
    [InlineData(PracticeSkill.beginner, 11)]
    [InlineData(PracticeSkill.regular, 12)]
    [InlineData(PracticeSkill.strong, 13)]
    public void A_practice_round_is_a_valid_round_of_its_seed(PracticeSkill skill, int seed)
    {
        var p = Player(skill, seed);
        p.Start();
        var gc = p.practiceRound.gc;
        var strand = p.practiceRound.strand!;

        // Its player data reads as an ordinary record with the mark; a client builds the same strand from it.
        Assert.True(BrPlayer.TryParse(p.playerData, out var seen));
        Assert.True(seen.practice);
        Assert.Equal(("Mia", 3, 5), (seen.name, seen.skin, seen.picture));
        // Comparing bits demands that the seed passes through the record without any rounding,
        // because the client computes its strand from the parsed value.
        Assert.Equal(BitConverter.SingleToInt32Bits(strand.GetSeed()), BitConverter.SingleToInt32Bits(seen.seed));
        using (var client = new RoundFixture())
        {
            // The copy is set up under the spectate transform from the parsed seed alone. It is
            // sampled every 0.7 up to 400 and must match exactly, with no tolerance.
            var copy = client.world.Instantiate(RoundScene.Spaghetti, client.gc.GetSpectateTransform()!).GetComponent<SpaghettiController>()!;
            copy.Init(seen.seed, null, true);
            for (var h = 0f; h < 400f; h += 0.7f)
            {
                Assert.Equal(strand.CalculateX(h), copy.CalculateX(h));
            }
        }

        var writer = new NetWriter(128);
        // These hold the values of the frame before, so that the loop can match each gain in score
        // with what happened in that one frame.
        var lastScore = 0;
        var lastBroken = 0;
        var cuts = 0;
        var smashes = 0;
        var intact = new List<Meatball>();
        var frames = 0;
        while (!p.isGameOver && frames < MAX_FRAMES)
        {
            // The unsmashed meatballs must be noted before Step, because afterwards a meatball
            // smashed in this frame looks like one smashed long ago.
            intact.Clear();
            intact.AddRange(gc.GetMeatballs().Where(m => !m.IsSmashed()));
            var s = p.Step(FRAME, 2);
            frames++;

            // The state travels as any client's: 68 bytes while playing, 5 once over, and reads back unchanged.
            writer.Reset();
            BrMessageWriter.WriteGameState(writer, s);
            Assert.Equal(s.isGameOver ? GameState.GAME_OVER_SIZE : GameState.FULL_SIZE, writer.written.Length);
            var reader = new NetReader(writer.written.ToArray());
            // The message type comes first and has to be read off before the body reader takes
            // over.
            Assert.Equal((byte)MatchMessages.gameStateUpdate, reader.ReadByte());
            Assert.Equal(s, BrMessageReader.ReadGameStateBody(ref reader, 0));
            Assert.Equal(2, s.playerIndex);

            // Every point comes from a cut or a meatball smashed by its finger this frame (doubled at most).
            var events = 0;
            // Segments must break one after the other: after 4 only 5 may follow. A skipped
            // segment, or two broken within one frame, fails here.
            var broken = Math.Abs(strand.GetLastBrokenSegment());
            if (broken != lastBroken)
            {
                Assert.Equal(lastBroken + 1, broken);
                lastBroken = broken;
                cuts++;
                events++;
            }
            foreach (var m in intact)
            {
                // One that fell out of the view turns smashed too, but scores nothing.
                if (m.IsSmashed() && m.node.localPosition.Y > -7.4f)
                {
                    smashes++;
                    events++;
                }
            }
            var gained = gc.GetScore() - lastScore;
            // With no event the range is 0 to 0, so any unexplained point fails. A cut and a
            // meatball in the same frame allow 2 to 4.
            Assert.InRange(gained, events, 2 * events);
            lastScore = gc.GetScore();
        }
        // The loop also ends at MAX_FRAMES, so this tells a finished round from one that was cut
        // off.
        Assert.True(p.isGameOver, "the round never ended");
        Assert.True(cuts > 0);
        Assert.True(cuts <= p.policy.swipes, "a cut without a swipe");
        output.WriteLine($"{skill}: {cuts} cuts, {smashes} meatballs, score {p.score}, {p.roundTime:F1} s, {p.policy.swipes} swipes, {p.policy.taps} taps");
        p.Dispose();
    }

    [Fact]
    public void Skill_levels_differ_in_score_and_survival()
    {
        // With 25 sorted results, index 12 is the median, index 2 the tenth percentile and index
        // 22 the ninetieth.
        const int ROUNDS = 25;
        var medians = new List<(float score, float time)>();
        output.WriteLine("skill     | median score | p10–p90 score | median survival | p10–p90 survival | longest");
        // The order from weakest to strongest matters, as the closing loop compares each level
        // with the one before it.
        foreach (var skill in new[] { PracticeSkill.beginner, PracticeSkill.regular, PracticeSkill.strong })
        {
            var scores = new List<int>();
            var times = new List<float>();
            for (var i = 0; i < ROUNDS; i++)
            {
                // The seeds 1000 to 1024 are the same for each level, so the levels meet the same
                // strands and differ by skill, not by luck of the strand.
                var p = Player(skill, 1000 + i);
                p.Start();
                for (var f = 0; f < MAX_FRAMES && !p.isGameOver; f++)
                {
                    p.Step(FRAME, 1);
                }
                Assert.True(p.isGameOver, $"a {skill} round never ended");
                scores.Add(p.score);
                times.Add(p.roundTime);
                p.Dispose();
            }
            // Both lists are sorted on their own, so the median score and the median time may come
            // from different rounds.
            scores.Sort();
            times.Sort();
            medians.Add((scores[ROUNDS / 2], times[ROUNDS / 2]));
            output.WriteLine($"{skill,-9} | {scores[ROUNDS / 2],12} | {scores[ROUNDS / 10],6}–{scores[ROUNDS * 9 / 10],-6} | {times[ROUNDS / 2],13:F1} s | {times[ROUNDS / 10],7:F1}–{times[ROUNDS * 9 / 10],-6:F1} s | {times[^1],5:F0} s");
            if (skill == PracticeSkill.beginner)
            {
                Assert.True(times[^1] < 60f, $"a beginner lasted {times[^1]:F0} s");
            }
        }
        // Each level clearly above the one below: at least half as much again in median score and survival.
        for (var i = 1; i < medians.Count; i++)
        {
            // A median score of 20, for example, requires at least 30 from the next level.
            Assert.True(medians[i].score >= 1.5f * medians[i - 1].score, $"median scores {medians[i - 1].score} then {medians[i].score}");
            Assert.True(medians[i].time >= 1.5f * medians[i - 1].time, $"median survival {medians[i - 1].time} then {medians[i].time}");
        }
    }

    [Fact]
    public void A_seed_replays_the_same_round()
    {
        // Builds a fresh player from the same seed and records one hash per frame.
        int[] Run()
        {
            var p = Player(PracticeSkill.regular, 77);
            p.Start();
            var trace = new List<int>();
            for (var f = 0; f < MAX_FRAMES && !p.isGameOver; f++)
            {
                var s = p.Step(FRAME, 0);
                // HashCode.Combine is seeded per process, so these hashes can be compared within
                // one run but not stored as expected values.
                trace.Add(HashCode.Combine(s.score, s.totalScrolled, s.touchPosX, s.touchPosY, s.meatball1Id));
            }
            p.Dispose();
            return trace.ToArray();
        }
        // The arrays must agree in length too, so both rounds also end on the same frame.
        Assert.Equal(Run(), Run());
    }
}
