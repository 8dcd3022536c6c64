/*
 * Plays a round headless through RoundPlanner, which records each input with its frame number,
 * then has the real window replay that script from an equal profile with the same seed and fixed
 * step. The plan's own checks come first, so a round that goes wrong fails before the window is
 * started. After the window run, the exit code, log, screenshots and saved high score show whether
 * it did the same.
 */
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.EndToEnd.Tests;

/// <summary>A whole single-player round in the window, planned headless on the same seed and clock.</summary>
[Collection(PlannedRuns.NAME)]
public sealed class RoundWindowTests
{
    private const int SEED = 20261223;

    /// <summary>
    /// Called for both the planning folder and the host's folder: the two runs must start from
    /// equal saves, yet the planned round must not write into the save checked at the end.
    /// </summary>
    private static void PrepareProfile(string dataDir)
    {
        // A player who has played before (no tutorial) and told the age (no age dialog).
        Directory.CreateDirectory(dataDir);
        var save = new SaveRoot
        {
            version = GameManager.CURRENT_SAVE_FILE_VERSION,
            account = new SaveAccount { age = 16, highscore = 1, redeemedCodes = [] },
            player = new SavePlayer { coins = 0 },
        };
        SaveFiles.In(dataDir).WriteSaveData(save);
    }

    [WindowFact]
    public void PlayCutThreeZonesSmashAMeatballAndTouchTheStrand()
    {
        using var host = new DesktopProcess();
        var planDir = host.PathOf("plan");
        PrepareProfile(planDir);
        PrepareProfile(host.dataDir);

        string script;
        long afterCut, gameOver;
        using (var plan = new RoundPlanner(planDir, SEED))
        {
            plan.Step(40);
            plan.TapButton<PlayButton>();
            for (var i = 0; i < 3; i++)
            {
                var shot = i == 0 ? host.PathOf("mid-round.png") : null;
                Assert.True(plan.Cut(shot), $"cut {i + 1} did not score at frame {plan.Frame}\n{plan.Log}");
                if (i == 0)
                {
                    // Twelve frames on lies within the 30 frames stepped below, so the planner
                    // passes this command too before it aims the next cut.
                    afterCut = plan.Frame + 12;
                    plan.Add(afterCut, "screenshot " + host.PathOf("after-cut.png"));
                }
                plan.Step(30);
            }
            Assert.True(plan.SmashMeatball(900), $"no meatball smashed\n{plan.Log}");
            // Three cuts and one smashed meatball make four points; the saved high score is
            // compared with the same number.
            Assert.Equal(4, plan.round.GetScore());
            plan.TouchStrand();
            Assert.True(plan.round.IsGameOver(), "touching the strand did not end the round");
            Assert.Contains("Lost: TOUCHED spaghetti", plan.Log);
            // The plan is not stepped any further, so these last two commands are reached only by
            // the window. The 40 frames leave time before the picture, and quitting comes five
            // frames after it.
            gameOver = plan.Frame + 40;
            plan.Add(gameOver, "screenshot " + host.PathOf("game-over.png"));
            plan.Add(gameOver + 5, "quit");
            script = plan.Script;
        }

        var result = host.Run(TimeSpan.FromMinutes(3), "--fixed-step", "--random-seed", SEED.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--script", host.WriteScript(script));

        // Copied before the checks below, so the pictures of a failed run are kept as well; one
        // that was not taken is skipped here and reported later.
        var keep = Environment.GetEnvironmentVariable("TANGLOOP_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in new[] { "mid-round.png", "after-cut.png", "game-over.png" })
            {
                if (File.Exists(host.PathOf(shot)))
                {
                    File.Copy(host.PathOf(shot), Path.Combine(keep, shot), true);
                }
            }
        }

        Assert.True(result.exitCode == 0, result.ToString());
        Assert.True(result.log.Contains("Lost: TOUCHED spaghetti", StringComparison.Ordinal), "The window run did not replay the plan:\n" + script + "\n" + result);
        Assert.Equal(3, result.log.Split('\n').Count(l => l.Contains(" I Cut zone ", StringComparison.Ordinal)));
        foreach (var shot in new[] { "mid-round.png", "after-cut.png", "game-over.png" })
        {
            Assert.True(File.Exists(host.PathOf(shot)), $"{shot} missing\n{result}");
            Assert.True(PngImage.Load(host.PathOf(shot)).DistinctColors() > 200, $"{shot} is nearly blank");
        }

        // The quit notification saved the profile: the round's four points are the new best score.
        var saved = SaveFiles.In(host.dataDir).ReadSaveData();
        // The profile started with a high score of 1, so 4 can only come from the replayed round.
        Assert.Equal(4, saved?.account?.highscore);

    }
}
