/*
 * Plays a seeded round live, sends its record through bytes and back, and replays the copy, which
 * must reach the recorded end. The cases vary the player's slips and whether the round starts
 * between frames or inside one.
 */
using Tangloop.Game.Scripts.Replay;

namespace Tangloop.Game.Tests.Replay;

public sealed class DeterminismTests
{
    [Theory]
    [InlineData(11UL, 0f, false)]
    [InlineData(12UL, 0.3f, false)]
    [InlineData(13UL, 0.3f, true)]
    public void A_recorded_round_replays_to_the_same_end_after_a_trip_through_its_bytes(ulong seed, float slips, bool viaButton)
    {
        using var rig = new ReplayRig(seed);
        rig.gc.showTutorial = false;
        if (viaButton)
        {
            // Only queued here: the start runs within the first frame that Play steps.
            rig.DuringNextFrame(() => rig.gc.StartRound(123f, false, false));
        }
        else
        {
            rig.gc.StartRound(123f, false, false);
        }
        rig.Play(new ScriptedPlayer((int)seed, slips, playUntil: 40f), 60 * 90);
        // Play also returns once its 5400 frames are spent, so this rules out an unfinished round.
        Assert.True(rig.gc.IsGameOver());
        var recorded = rig.recorder.lastRecord!;
        Assert.True(RoundRecord.TryRead(recorded.ToBytes(), out var record));

        var outcome = RoundReplay.Play(record!);
        Assert.True(outcome.Matches(record!), $"{outcome} vs {record!.score} {record.roundTime} {record.lossCause}");
        Assert.Equal(rig.gc.GetScore(), outcome.score);
        Assert.True(outcome.score >= 1, $"score {outcome.score}");
    }
}
