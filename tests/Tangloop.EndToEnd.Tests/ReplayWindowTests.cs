using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Replay;
using Tangloop.LeaderboardServer;

namespace Tangloop.EndToEnd.Tests;

/// <summary>
/// The best round in the window: play a round that becomes the best (its record written beside the save and
/// sent with the result), race it as a ghost (both strands and two scoreboard rows on screen), and find the
/// score on the embedded server's board with the verified mark. Planned headless first, like the other runs.
/// </summary>
[Collection(PlannedRuns.NAME)]
public sealed class ReplayWindowTests
{
    private const int SEED = 31337;

    /// <summary>A named player on the embedded server's database in the data folder, past the tutorial and the age question.</summary>
    private static async Task<string> PrepareProfileAsync(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        string id;
        await using (var server = await LeaderboardServerHost.StartAsync(
            new LeaderboardServerOptions { SqlitePath = Path.Combine(dataDir, "leaderboard.db") }, CancellationToken.None))
        {
            using var http = new HttpClient();
            using var reply = await http.PostAsync(server.ApiUrl + "/createUser.php",
                new FormUrlEncodedContent([new("name", "Racer"), new("pictureId", "0")]));
            id = (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data").GetString()!;
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var save = new SaveRoot
        {
            version = GameManager.CURRENT_SAVE_FILE_VERSION,
            account = new SaveAccount { age = 16, highscore = 1, id = id, name = "Racer", redeemedCodes = [] },
            player = new SavePlayer { coins = 0 },
            quests = new SaveQuests { playedGamesTotal = 1, playedGames = 0, questTypes = [] },
        };
        SaveFiles.In(dataDir).WriteSaveData(save);
        return id;
    }

    private static void CopyProfile(string from, string to)
    {
        Directory.CreateDirectory(to);
        File.Copy(Path.Combine(from, "save.data"), Path.Combine(to, "save.data"), true);
    }

    private static void Shot(RoundPlanner plan, DesktopProcess host, string name)
    {
        plan.Add(plan.Frame, "screenshot " + host.PathOf(name));
        plan.Step();
    }

    /// <summary>Cuts every zone until the round time passes <paramref name="until"/>, then lets the strand drop.</summary>
    private static void PlayUntil(RoundPlanner plan, float until, Action? atEnd = null)
    {
        while (plan.round.GetRoundTime() < until && !plan.round.IsGameOver())
        {
            plan.Cut();
        }
        atEnd?.Invoke();
        plan.StepUntil(() => plan.round.IsGameOver(), "the drop", 60 * 60);
    }

    [WindowFact]
    public async Task A_best_round_is_raced_as_a_ghost_and_its_score_is_verified_on_the_board()
    {
        using var host = new DesktopProcess();
        await PrepareProfileAsync(host.dataDir);
        var planDir = host.PathOf("plan");
        CopyProfile(host.dataDir, planDir);

        string script;
        string planLog;
        int best;
        using (var plan = new RoundPlanner(planDir, SEED))
        {
            plan.Step(30);
            plan.TapPath("StartPage/Play");
            PlayUntil(plan, 22f);
            best = plan.round.GetScore();
            Assert.True(best > 1, $"the first round scored {best}\n{plan.Log}");
            Assert.True(File.Exists(Path.Combine(planDir, BestRound.FILE_NAME)), "no best round written");
            plan.StepUntil(() => plan.FindOnScreen("GameOverWindow/Panel/Home") != null, "the game-over window");
            plan.Step(30);
            plan.TapPath("GameOverWindow/Panel/Home");

            plan.Step(10);
            Shot(plan, host, "start-with-best.png");
            plan.TapPath("StartPage/BestRound/Race");
            var ghost = plan.round.GetComponent<GhostRace>()!;
            Assert.True(ghost.isRunning);
            PlayUntil(plan, 17f, () => Shot(plan, host, "race.png"));
            Assert.Equal(2, ghost.ghostRecorder!.GetInstances().Count);
            // The race round's strand and meatballs follow from the account, whose id the server draws anew for
            // every run, so now and then the race beats the first round and becomes the best itself.
            best = Math.Max(best, plan.round.GetScore());
            plan.StepUntil(() => plan.FindOnScreen("GameOverWindow/Panel/Home") != null, "the second game-over window");
            plan.Step(30);
            plan.TapPath("GameOverWindow/Panel/Home");
            plan.TapPath("StartPage/Leaderboard", 12);
            plan.Step(90);
            Shot(plan, host, "board.png");
            plan.Add(plan.Frame + 5, "quit");
            script = plan.Script;
            planLog = plan.Log;
        }

        var result = host.Run(TimeSpan.FromMinutes(4), "--fixed-step", "--random-seed", SEED.ToString(CultureInfo.InvariantCulture),
            "--script", host.WriteScript(script));
        Assert.True(result.exitCode == 0, result.ToString());
        foreach (var shot in new[] { "start-with-best.png", "race.png", "board.png" })
        {
            Assert.True(File.Exists(host.PathOf(shot)), $"{shot} missing\n{result}");
            Assert.True(PngImage.Load(host.PathOf(shot)).DistinctColors() > 200, $"{shot} is nearly blank");
        }
        var keep = Environment.GetEnvironmentVariable("TANGLOOP_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in new[] { "start-with-best.png", "race.png", "board.png" })
            {
                File.Copy(host.PathOf(shot), Path.Combine(keep, shot), true);
            }
        }
        // The window played both planned rounds exactly: the same cuts at the same scores, and the same losses.
        Assert.True(RoundEvents(planLog).SequenceEqual(RoundEvents(result.log)),
            $"the window did not play the plan's rounds\n--- plan\n{script}\n--- plan's log\n{planLog}\n{result}");
        // Its best round was written, sent with its record, and verified on the board.
        Assert.True(RoundRecord.TryRead(File.ReadAllBytes(host.PathOf(BestRound.FILE_NAME)), out var record), result.ToString());
        Assert.Equal(best, record!.score);
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"\"highscore\":{best},\"name\":\"Racer\",\"pictureId\":0,\"verified\":true"), result.log, StringComparison.Ordinal);
    }

    /// <summary>The cuts (zone, side, score) and losses a log shows, in order, without their time stamps.</summary>
    private static List<string> RoundEvents(string log)
    {
        var events = new List<string>();
        foreach (var line in log.Split('\n'))
        {
            foreach (var marker in new[] { " Cut zone ", " Lost: " })
            {
                var at = line.IndexOf(marker, StringComparison.Ordinal);
                if (at >= 0)
                {
                    events.Add(line[(at + 1)..].TrimEnd());
                }
            }
        }
        return events;
    }
}
