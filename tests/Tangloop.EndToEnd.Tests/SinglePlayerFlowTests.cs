/*
 * Plays the real game twice per test: first inside the test process through a RoundPlanner, then
 * in a separate desktop process that replays the script the planner recorded. The helpers act on
 * the live planned scene and append a matching command at the current frame, so asserting and
 * recording advance together. The game is reached through the GameManager singleton, so scene
 * lookups belong inside the plan's using block. Once that block ends only the script text is left,
 * and the later checks rest on the window's exit code, log, screenshots and, in the long flow, its
 * saved profile.
 */
using System.Globalization;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Common.Ads;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.EndToEnd.Tests;

/// <summary>
/// The single-player loop in the window: play, lose, watch the ad card to its end and continue, lose, buy a
/// continue for 10 coins, lose, go home. Planned headless on the same fixed clock and seed first, so every
/// tap is aimed at where the button is and every step is checked before the window replays it.
/// </summary>
[Collection(PlannedRuns.NAME)]
public sealed class SinglePlayerFlowTests
{
    /// <summary>
    /// Goes to both the planner and the window's command line. With different seeds the two runs
    /// could drift apart, and the recorded frames and tap positions would no longer fit what the
    /// window shows.
    /// </summary>
    private const int SEED = 424242;
    /// <summary>
    /// Upper limit for a single StepUntil call: 2400 planner steps. Each wait starts again from
    /// zero.
    /// </summary>
    private const int MAX_WAIT = 60 * 40;

    /// <summary>
    /// These names must match the Shot calls of the long flow, because AssertShots demands a file
    /// for each entry after the replay.
    /// </summary>
    private static readonly string[] FlowShots =
    {
        "start-page.png", "review-prompt.png", "game-over-first.png", "ad-card.png", "ad-card-done.png", "game-over-second.png",
        "confirm-purchase.png", "game-over-third.png", "home.png",
    };

    /// <summary>A player who has played nine games (no tutorial, no age dialog) and holds exactly one continue's coins.</summary>
    private static void PrepareProfile(string dataDir, int coins)
    {
        Directory.CreateDirectory(dataDir);
        // The 9 is a baseline that later checks build on: the first loss becomes game ten, which
        // brings up the review prompt, and the flow's three losses lead to a saved total of 12.
        var save = new SaveRoot
        {
            version = GameManager.CURRENT_SAVE_FILE_VERSION,
            account = new SaveAccount { age = 16, highscore = 3, redeemedCodes = [] },
            player = new SavePlayer { coins = coins },
            quests = new SaveQuests { playedGamesTotal = 9, playedGames = 0, questTypes = [] },
        };
        SaveFiles.In(dataDir).WriteSaveData(save);
    }

    private static MainCanvas Canvas() => (MainCanvas)GameManager.GetInstance().GetCanvas();

    /// <summary>
    /// Searches only beneath the main canvas and gives null when nothing matches. It looks again on
    /// each call, so a wait can notice a window that was created a step earlier.
    /// </summary>
    private static T? OnScreen<T>() where T : class => Canvas().node.GetComponentInChildren<T>();

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no frames. It is
    /// evaluated once more for the assertion, so it must be repeatable and free of side effects.
    /// </summary>
    private static void StepUntil(RoundPlanner plan, Func<bool> condition, string what)
    {
        for (var i = 0; i < MAX_WAIT && !condition(); i++)
        {
            plan.Step();
        }
        Assert.True(condition(), $"{what} did not happen by frame {plan.Frame}\n{plan.Log}");
    }

    /// <summary>
    /// Takes the centre of the button's rectangle in its own space, converts it to world space and
    /// lets the planner turn that into script coordinates. The tap is recorded at the current
    /// frame, then eight steps let the scene react before the caller looks at it.
    /// </summary>
    private static void Tap(RoundPlanner plan, Button button)
    {
        var rt = button.rectTransform!;
        plan.Add(plan.Frame, "tap " + plan.At(rt.node.TransformPoint(rt.rect.center)));
        plan.Step(8);
    }

    /// <summary>
    /// The path is relative to the given node. A missing node and a node without a Button both
    /// throw here with the path in the message, instead of surfacing later as a tap that did
    /// nothing.
    /// </summary>
    private static Button ButtonAt(Node node, string path) =>
        node.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button '{path}' under {node.name}");

    /// <summary>
    /// Steps first, so the scene can settle, and then records the screenshot at the frame reached.
    /// The extra step afterwards puts the next command on a later frame than the picture.
    /// </summary>
    private static void Shot(RoundPlanner plan, DesktopProcess host, string name, int after = 0)
    {
        plan.Step(after);
        plan.Add(plan.Frame, "screenshot " + host.PathOf(name));
        plan.Step();
    }

    private static DesktopResult Replay(DesktopProcess host, string script) =>
        host.Run(TimeSpan.FromMinutes(4), "--fixed-step", "--random-seed", SEED.ToString(CultureInfo.InvariantCulture), "--script", host.WriteScript(script));

    /// <summary>
    /// Copies screenshots out only when the environment variable names a directory. The tests call
    /// it before their assertions, so the pictures of a failed replay are kept too; files that were
    /// not produced are skipped so that the assertions can report them.
    /// </summary>
    private static void KeepShots(DesktopProcess host, IEnumerable<string> shots)
    {
        var keep = Environment.GetEnvironmentVariable("TANGLOOP_KEEP_SHOTS");
        if (string.IsNullOrEmpty(keep))
        {
            return;
        }
        Directory.CreateDirectory(keep);
        foreach (var shot in shots)
        {
            if (File.Exists(host.PathOf(shot)))
            {
                File.Copy(host.PathOf(shot), Path.Combine(keep, shot), true);
            }
        }
    }

    /// <summary>
    /// Checks existence before loading, so a missing picture fails with the process result
    /// attached. The content check needs at least 201 distinct colours.
    /// </summary>
    private static void AssertShots(DesktopProcess host, IEnumerable<string> shots, DesktopResult result)
    {
        foreach (var shot in shots)
        {
            Assert.True(File.Exists(host.PathOf(shot)), $"{shot} missing\n{result}");
            Assert.True(PngImage.Load(host.PathOf(shot)).DistinctColors() > 200, $"{shot} is nearly blank");
        }
    }

    /// <summary>
    /// Ten coins make the prices bite in order: the first continue is free, the second costs
    /// exactly the whole wallet, and the third at 20 is out of reach.
    /// </summary>
    [WindowFact]
    public void PlayLoseWatchTheAdContinueLoseBuyAContinueLoseAndGoHome()
    {
        using var host = new DesktopProcess();
        var planDir = host.PathOf("plan");
        // The planner and the window each start from their own copy of the same profile. The plan
        // spends its coins in its own directory, so the window still begins with ten.
        PrepareProfile(planDir, coins: 10);
        PrepareProfile(host.dataDir, coins: 10);

        string script;
        using (var plan = new RoundPlanner(planDir, SEED))
        {
            plan.Step(30);
            Shot(plan, host, "start-page.png");
            plan.TapButton<PlayButton>();
            Assert.False(plan.round.IsGameOver());
            Assert.True(plan.Cut(), $"the first cut did not score\n{plan.Log}");

            // First loss: the strand runs out. It is the tenth game, so the review prompt opens in the window.
            StepUntil(plan, () => OnScreen<GameOverWindow>() != null, "the first loss");
            // This reference is kept through the ad, because its isDestroyed flag later shows that
            // this very window has gone.
            var window = OnScreen<GameOverWindow>()!;
            var prompt = window.node.GetComponentInChildren<InAppRating>();
            Assert.NotNull(prompt);
            Shot(plan, host, "review-prompt.png", 30);
            // The prompt sits under the game-over window and is closed before the continue is
            // tapped. The later losses have no such step.
            Tap(plan, ButtonAt(prompt!.window!, "Panel/Close"));
            Shot(plan, host, "game-over-first.png", 10);
            Assert.True(window.extraLife!.interactable);
            Assert.Equal("10", window.buyLifeText!.text);

            // The free continue: the ad card counts down, then its close button collects the reward.
            Tap(plan, window.extraLife);
            // Searched from the world's root, since OnScreen would look only beneath the main
            // canvas.
            StepUntil(plan, () => plan.world.root.GetComponentInChildren<AdCard>() != null, "the ad card");
            var card = plan.world.root.GetComponentInChildren<AdCard>()!;
            Shot(plan, host, "ad-card.png", 60);
            StepUntil(plan, () => card.isComplete, "the end of the countdown");
            Shot(plan, host, "ad-card-done.png", 20);
            Tap(plan, ButtonAt(card.node, "Close"));
            StepUntil(plan, () => window.isDestroyed && !plan.round.IsGameOver(), "the continue after the ad");
            Assert.Equal(1, plan.round.continuesUsed);
            // The round counts as running again before there is anything to cut, so the flow waits
            // for a breakable zone before it tries.
            StepUntil(plan, () => plan.BreakableZone() != null, "the fresh strand after the countdown");
            Assert.True(plan.Cut(), $"the cut after the continue did not score\n{plan.Log}");

            // Second loss: the free continue is gone, the first paid one costs 10.
            StepUntil(plan, () => OnScreen<GameOverWindow>() != null, "the second loss");
            window = OnScreen<GameOverWindow>()!;
            Shot(plan, host, "game-over-second.png", 30);
            // One cut before the first loss and one after the continue give 2, so the score is
            // carried across the continue.
            Assert.Equal("2", window.scoreText!.text);
            Assert.False(window.extraLife!.interactable);
            Assert.True(window.buyLife!.interactable);
            // The ad continue did not raise the price: it is still 10 here and reaches 20 only
            // after one has been bought.
            Assert.Equal("10", window.buyLifeText!.text);
            Tap(plan, window.buyLife);
            var confirmation = OnScreen<Confirmation>();
            Assert.Equal("Confirm purchase?", confirmation?.questionText?.text);
            Shot(plan, host, "confirm-purchase.png", 10);
            Tap(plan, ButtonAt(confirmation!.node, "Panel/Yes"));
            // The coins are gone within the steps of the tap itself, before the wait for the round
            // to resume.
            Assert.Equal(0, GameManager.GetInstance().GetPlayer().GetCoins());
            StepUntil(plan, () => window.isDestroyed && !plan.round.IsGameOver(), "the continue bought");

            // Third loss: the next continue costs 20, which the empty wallet cannot pay; home.
            StepUntil(plan, () => OnScreen<GameOverWindow>() != null, "the third loss");
            window = OnScreen<GameOverWindow>()!;
            Assert.Equal("20", window.buyLifeText!.text);
            Assert.False(window.buyLife!.interactable);
            Shot(plan, host, "game-over-third.png", 30);
            Tap(plan, ButtonAt(window.node, "Panel/Home"));
            Assert.Equal("StartPage", Canvas().node.GetChild(0).name);
            Shot(plan, host, "home.png", 20);
            // Quitting two frames past the last planned one leaves the final screenshot time to be
            // taken. The script is read last because text taken earlier would lack this command.
            plan.Add(plan.Frame + 2, "quit");
            script = plan.Script;
        }

        var result = Replay(host, script);
        KeepShots(host, FlowShots);
        Assert.True(result.exitCode == 0, result.ToString());
        Assert.Contains("Rewarded ad loaded successfully", result.log, StringComparison.Ordinal);
        AssertShots(host, FlowShots, result);

        // The card is the house ad: mostly the warm card, with the countdown badge and the close button.
        // Quitting saved the profile: the continue's 10 coins are spent, and the three games were counted.
        var saved = SaveFiles.In(host.dataDir).ReadSaveData();
        // A missing save gives null here, which fails against 0 instead of passing unnoticed.
        Assert.Equal(0, saved?.player?.coins);
        Assert.Equal(12, saved?.quests?.playedGamesTotal);

        var adShot = PngImage.Load(host.PathOf("ad-card.png"));
        // More than a third of the pixels must be warm: in a picture of 300 by 200, over 20000 of
        // its 60000.
        Assert.True(adShot.Count(0, 0, adShot.width, adShot.height, p => p.r > 200 && p.g > 150 && p.b > 100) > adShot.width * adShot.height / 3,
            "the ad card does not cover the window");
    }

    /// <summary>
    /// Neither directory receives a profile, and that is what brings up the age dialog. The plan's
    /// directory is created by hand because PrepareProfile, which would do so, is not called.
    /// </summary>
    [WindowFact]
    public void AFirstStartAsksTheAge()
    {
        using var host = new DesktopProcess();
        string script;
        var planDir = host.PathOf("plan");
        Directory.CreateDirectory(planDir);
        using (var plan = new RoundPlanner(planDir, SEED))
        {
            plan.Step(30);
            var age = OnScreen<AgeSelection>();
            Assert.NotNull(age);
            // Advertising must not start until the age is known; its log line is expected only in
            // the replay, after the answer.
            Assert.False(plan.Log.Contains("Initializing advertisements", StringComparison.Ordinal));
            Shot(plan, host, "age-dialog.png");
            Tap(plan, ButtonAt(age!.node, "Panel/Continue"));
            // Continue was tapped without touching anything else, so 16 is the age the dialog
            // offers by default.
            Assert.Equal(16, GameManager.GetInstance().GetAccount().GetAge());
            Shot(plan, host, "age-given.png", 10);
            plan.Add(plan.Frame + 2, "quit");
            script = plan.Script;
        }

        var result = Replay(host, script);
        var shots = new[] { "age-dialog.png", "age-given.png" };
        KeepShots(host, shots);
        Assert.True(result.exitCode == 0, result.ToString());
        Assert.Contains("Initializing advertisements not directed to children", result.log, StringComparison.Ordinal);
        AssertShots(host, shots, result);
    }

    [WindowFact]
    public void WithoutAnAdKeyTheFreeContinueIsRefusedAsNotSupported()
    {
        using var host = new DesktopProcess();
        var planDir = host.PathOf("plan");
        PrepareProfile(planDir, coins: 0);
        PrepareProfile(host.dataDir, coins: 0);
        string script;
        using (var plan = new RoundPlanner(planDir, SEED))
        {
            // The window takes the empty key from its command line; the plan's scene is built already.
            GameSettings.current.adAppKey = "";
            ((AdManager)GameManager.GetInstance().GetAdManager()).appKey = "";
            plan.Step(30);
            plan.TapButton<PlayButton>();
            StepUntil(plan, () => OnScreen<GameOverWindow>() != null, "the loss");
            var window = OnScreen<GameOverWindow>()!;
            Tap(plan, ButtonAt(window.node.GetComponentInChildren<InAppRating>()!.window!, "Panel/Close"));
            var extraLife = window.extraLife!;
            Tap(plan, extraLife);
            var alert = OnScreen<Alert>();
            Assert.StartsWith("Not supported on ", alert?.messageText?.text, StringComparison.Ordinal);
            // A refusal does not use up the free continue, unlike a watched ad, after which the
            // button is disabled at the next loss.
            Assert.True(extraLife.interactable);
            Shot(plan, host, "not-supported.png", 10);
            plan.Add(plan.Frame + 2, "quit");
            script = plan.Script;
        }

        // Started directly instead of through Replay, which has no way to pass the extra ad key
        // option.
        var result = host.Run(TimeSpan.FromMinutes(3), "--fixed-step", "--random-seed", SEED.ToString(CultureInfo.InvariantCulture), "--ad-app-key", "",
            "--script", host.WriteScript(script));
        var shots = new[] { "not-supported.png" };
        KeepShots(host, shots);
        Assert.True(result.exitCode == 0, result.ToString());
        Assert.Contains("Skipping ads initialization because platform", result.log, StringComparison.Ordinal);
        AssertShots(host, shots, result);
    }
}
