/*
 * Races a recorded best round beside a new live one. Both tests first play a round to its end so
 * that a best record exists, then call Race and step further frames on the same rig. One follows
 * the ghost from its scoreboard row through game over to cleanup; the other checks its pace at a
 * shorter frame step.
 */
using Tangloop.Game.Scripts.Replay;

namespace Tangloop.Game.Tests.Replay;

public sealed class GhostRaceTests
{
    [Fact]
    public void The_best_round_races_beside_a_new_one_as_a_translucent_copy_with_its_own_scoreboard_row()
    {
        using var rig = new ReplayRig(41);
        var best = rig.gc.node.AddComponent<BestRound>();
        var ghost = rig.gc.node.AddComponent<GhostRace>();
        rig.gc.StartRound(77f, false, false);
        rig.Play(new ScriptedPlayer(41, playUntil: 40f), 60 * 90);
        var record = best.record!;

        ghost.Race();
        rig.gc.showTutorial = false;
        rig.Play(new ScriptedPlayer(42, playUntil: 3f), 600);
        var players = ghost.ghostRecorder!.GetInstances();
        Assert.Equal(2, players.Count);
        Assert.Equal(2, rig.gc.GetMultiplayerScoreboard()!.childCount);
        Assert.True(players[1].spaghetti != null, $"ghost running {ghost.isRunning}, out {players[1].isGameOver}, score {players[1].score}, own {rig.gc.GetScore()} time {rig.gc.roundTime}, record {record.roundTime}");
        var copy = players[1].spaghetti!;
        Assert.True(copy.isCinematic);
        // Matching the record's seed shows that the copy runs the recorded round, not the new one.
        Assert.Equal(record.seed, copy.GetSeed());
        Assert.True(copy.GetTotalScrolled() > 0f);
        Assert.True(players[1].score > 0);

        // The own round ended: the race holds; going home clears the ghost with the round's other elements.
        rig.gc.GameOver(true);
        // Read after the game over, so the comparison covers only the idle frames that follow,
        // with half a unit of tolerance.
        var held = copy.GetTotalScrolled();
        rig.Idle(30);
        Assert.Equal(held, copy.GetTotalScrolled(), 0.5f);
        Assert.True(ghost.isRunning);
        rig.gc.DestroyAllGameElements();
        rig.Idle(2);
        Assert.False(ghost.isRunning);
        Assert.Equal(0, rig.gc.GetMultiplayerScoreboard()!.childCount);
    }

    [Fact]
    public void The_ghost_keeps_the_pace_it_was_played_at_on_a_faster_screen()
    {
        using var rig = new ReplayRig(43);
        var best = rig.gc.node.AddComponent<BestRound>();
        var ghost = rig.gc.node.AddComponent<GhostRace>();
        rig.gc.StartRound(5f, false, false);
        rig.Play(new ScriptedPlayer(43, playUntil: 20f), 60 * 90);
        Assert.NotNull(best.record);

        ghost.Race();
        rig.gc.showTutorial = false;
        // Set only after the first round has ended, so the recording keeps the rig's default step.
        rig.frameSeconds = 1f / 120f;
        // 240 steps of 1/120 s last 2 s, or 120 recorded frames at 60 Hz, give or take one;
        // advancing one recorded frame per live frame would give 240.
        rig.Idle(240);
        // Two live seconds at 120 Hz: two seconds of the round recorded at 60 Hz.
        Assert.InRange(ghost.framesPlayed, 119, 121);
    }
}
