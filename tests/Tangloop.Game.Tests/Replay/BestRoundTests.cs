/*
 * Plays live rounds on the headless rig to check how the best round is stored, compared and read
 * back. One test plays a strong round and then a weaker one, comparing the file's bytes with the
 * first record after each; the other hands the loader a broken file directly.
 */
using Tangloop.Engine.Platform;
using Tangloop.Game.Scripts.Replay;

namespace Tangloop.Game.Tests.Replay;

public sealed class BestRoundTests
{
    [Fact]
    public void The_best_round_is_written_beside_the_save_and_only_a_better_round_replaces_it()
    {
        using var rig = new ReplayRig(31);
        var best = rig.gc.node.AddComponent<BestRound>();
        var path = Path.Combine(rig.world.platform.persistentDataPath, BestRound.FILE_NAME);

        rig.gc.StartRound(10f, false, false);
        rig.Play(new ScriptedPlayer(31, playUntil: 20f), 60 * 60);
        var first = best.record!;
        Assert.True(first.score > 0);
        Assert.Equal(first.ToBytes(), File.ReadAllBytes(path));
        Assert.False(File.Exists(path + BestRound.TEMP_SUFFIX));
        // The exact score and duration give back the same instance; one point more finds nothing.
        Assert.Same(first, best.RecordFor(first.score, first.duration));
        Assert.Null(best.RecordFor(first.score + 1, first.duration));

        // A worse round leaves the file alone; the record read back replays to its end.
        rig.gc.StartRound(11f, false, false);
        // The score check below proves this round was worse, so unchanged bytes show a refusal and
        // not a tie.
        rig.Play(new ScriptedPlayer(32, slips: 1f), 60 * 60);
        Assert.True(best.recorder.lastRecord!.score < first.score);
        Assert.Equal(first.ToBytes(), File.ReadAllBytes(path));
        var loaded = BestRound.Load(path, new QuietLog())!;
        Assert.True(RoundReplay.Play(loaded).Matches(first));
    }

    [Fact]
    public void A_damaged_best_round_file_is_ignored_with_a_log_line()
    {
        var dir = Directory.CreateTempSubdirectory("tangloop-best-");
        try
        {
            var path = Path.Combine(dir.FullName, BestRound.FILE_NAME);
            // The last byte has its high bit set, so the payload size starting there is cut off
            // mid-number.
            File.WriteAllBytes(path, [0x54, 0x47, 0x4C, 0x52, 1, 1, 0xFF]);
            var log = new QuietLog();
            Assert.Null(BestRound.Load(path, log));
            Assert.StartsWith("Could not read best round record", log.lastError);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
