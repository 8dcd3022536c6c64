/*
 * Plans one promo-code script headless, then starts the real game with it again and again on a
 * single data folder, ending each start in one of several ways and checking the saved coins.
 * Planning plays on a folder of its own, so its redemption leaves the save under test alone. Each
 * start takes the same path: put a new code into the script, wait until the log mentions the
 * screenshot, end the game, wait for its exit and read the save. The runs build on each other,
 * because the coins and the log's mentions add up from one start to the next.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.EndToEnd.Tests;

/// <summary>
/// Every way a desktop player's session ends keeps what happened last: each start on the same data folder
/// redeems a fresh promo code (+30 coins) and is then ended by SIGTERM, SIGINT, SIGHUP or the window's close
/// request, with and without the embedded leaderboard server; the save must hold the coins of every start.
/// <c>TANGLOOP_QUIT_REPEATS</c> runs the whole sequence more than once.
/// </summary>
[Collection(PlannedRuns.NAME)]
public sealed partial class QuittingWindowTests
{
    /// <summary>
    /// Planner and window must get the same seed, or the planned frames would not fit the game that
    /// replays them.
    /// </summary>
    private const int SEED = 1612;
    private const int START_COINS = 250;
    private const string NOWHERE = "http://127.0.0.1:9/Tangloop/api";
    /// <summary>
    /// Also the marker that WaitForRedeemed counts in the log, so it has to stay distinct from
    /// other log text.
    /// </summary>
    private const string SHOT = "after-redeem.png";

    /// <summary>
    /// The values are the signal numbers that End passes to kill. CloseButton is 0, which kill
    /// takes as a mere existence check, so End must branch on it before the cast.
    /// </summary>
    private enum Ending
    {
        Term = 15,
        Interrupt = 2,
        HangUp = 1,
        CloseButton = 0,
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    private static void PrepareProfile(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        SaveFiles.In(dataDir).WriteSaveData(new SaveRoot
        {
            version = GameManager.CURRENT_SAVE_FILE_VERSION,
            account = new SaveAccount { age = 16, highscore = 1, redeemedCodes = [] },
            player = new SavePlayer { coins = START_COINS },
        });
    }

    /// <summary>Settings, the code field, the code typed and entered, the reward window's screenshot; then the game runs on.</summary>
    private static string Plan(DesktopProcess host, string code)
    {
        var planDir = host.PathOf("plan");
        PrepareProfile(planDir);
        using var plan = new RoundPlanner(planDir, SEED);
        plan.Step(40);
        plan.TapPath("StartPage/Settings", 12);
        plan.TapPath("SettingsPage/PromoCode/CodeField");
        // The test later swaps the code by searching the script for "text " plus the planned code,
        // so this command and that replacement must keep the same form.
        plan.Add(plan.Frame, "text " + code);
        plan.Step(2);
        plan.Add(plan.Frame, "key enter");
        plan.Step(10);
        Assert.Equal(START_COINS + 30, GameManager.GetInstance().GetPlayer().GetCoins());
        Assert.NotNull(plan.FindOnScreen("SettingsPage/ResultFirst/Panel/Ok"));
        plan.Add(plan.Frame, "screenshot " + host.PathOf(SHOT));
        plan.Step();
        return plan.Script;
    }

    /// <summary>
    /// A save or player that is missing gives -1, which cannot equal an expected amount, as the
    /// lowest of those is 280.
    /// </summary>
    private static int SavedCoins(DesktopProcess host) => SaveFiles.In(host.dataDir).ReadSaveData()?.player?.coins ?? -1;

    /// <summary>
    /// Counts matches without overlap, so "aa" is found twice in "aaaa". The part must not be
    /// empty, since the search would then never move on.
    /// </summary>
    private static int Count(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal))
        {
            n++;
        }
        return n;
    }

    /// <summary>Waits until the log shows the run's screenshot (the code is redeemed by then); fails if the host ends first.</summary>
    private static void WaitForRedeemed(DesktopProcess host, RunningHost running, int runs)
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        // Mentions are counted over the starts so far: run 3 waits for the third one, because two
        // are there from the runs before.
        while (Count(host.ReadLog(), SHOT) < runs)
        {
            Assert.False(running.process.HasExited, $"the game ended before the code was redeemed\n{running.stdout}\n{running.stderr}\n{host.ReadLog()}");
            Assert.True(DateTime.UtcNow < deadline, $"the code was not redeemed within two minutes\n{host.ReadLog()}");
            Thread.Sleep(50);
        }
    }

    private static void End(DesktopProcess host, RunningHost running, Ending ending)
    {
        if (ending != Ending.CloseButton)
        {
            Assert.Equal(0, Kill(running.process.Id, (int)ending));
            return;
        }
        var window = host.XdoTool("search", "--pid", running.process.Id.ToString(CultureInfo.InvariantCulture), "--name", "Tangloop")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        Assert.True(window != null, "the game's window was not found");
        // One request only: a lost one leaves the game running until the test's time-out.
        X11Window.RequestClose(host.display!, long.Parse(window, CultureInfo.InvariantCulture));
    }

    [WindowFact]
    public void EverySignalAndTheCloseButtonSaveTheCoinsOfTheLastMoment()
    {
        using var host = new DesktopProcess();
        PrepareProfile(host.dataDir);
        var planned = new GameSettings().promoCode1;
        var script = Plan(host, planned);
        // Unset or unreadable text gives 1, and zero or less is raised to 1. A value of 2 makes 12
        // runs, which end at 250 + 30 * 12 = 610 coins.
        var repeats = int.TryParse(Environment.GetEnvironmentVariable("TANGLOOP_QUIT_REPEATS"), CultureInfo.InvariantCulture, out var r) ? Math.Max(1, r) : 1;
        (Ending ending, bool embedded)[] ways =
        [
            (Ending.Term, true), (Ending.Interrupt, true), (Ending.HangUp, true), (Ending.CloseButton, true),
            (Ending.Term, false), (Ending.CloseButton, false),
        ];

        var runs = 0;
        for (var repeat = 0; repeat < repeats; repeat++)
        {
            foreach (var (ending, embedded) in ways)
            {
                runs++;
                var code = "QUIT" + runs.ToString(CultureInfo.InvariantCulture);
                var path = host.WriteScript(script.Replace("text " + planned, "text " + code, StringComparison.Ordinal), "run.txt");
                List<string> args = ["--fixed-step", "--random-seed", SEED.ToString(CultureInfo.InvariantCulture), "--script", path, "--promo-code1", code];
                if (!embedded)
                {
                    args.AddRange(["--leaderboard-url", NOWHERE]);
                }
                // Disposed at the end of each pass, so a game still running after a failed check
                // is killed and does not outlive the test.
                using var running = host.Start([.. args]);
                WaitForRedeemed(host, running, runs);
                End(host, running, ending);
                var result = host.WaitForExit(running, TimeSpan.FromMinutes(2));

                var what = $"run {runs}: {ending}, {(embedded ? "with" : "without")} the embedded leaderboard server";
                Assert.True(result.exitCode == 0, $"{what} exited with {result.exitCode}\n{result}");
                // Run 1 must save 280 coins and run 6 must save 430; one lost redemption shows as
                // 30 too few.
                Assert.True(START_COINS + (30 * runs) == SavedCoins(host), $"{what} saved {SavedCoins(host)} coins\n{result}");
                if (ending != Ending.CloseButton)
                {
                    // Only the text from the latest screenshot on is searched, so a quit line from
                    // an earlier run cannot pass for this one.
                    Assert.Contains("Quitting on SIG", result.log[result.log.LastIndexOf(SHOT, StringComparison.Ordinal)..], StringComparison.Ordinal);
                }
            }
        }
    }
}
