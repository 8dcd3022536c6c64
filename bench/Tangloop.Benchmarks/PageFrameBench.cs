using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tangloop.Engine.Input;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Raylib;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;
using RL = Raylib_cs.Raylib;

namespace Tangloop.Benchmarks;

/// <summary>
/// The game's own screens in a real window, side by side with an empty Raylib window (clear and present,
/// nothing else) in the same window and run: the start page as a player reading it leaves it, and a running
/// round. Frames run back to back in alternating blocks, so both feel the same machine load; for each it
/// prints the wall time per frame (mean, p50, p99) and the process's CPU time per frame over all threads
/// (the software renderer's included), which at 60 frames a second is the share of a core the screen keeps
/// busy. Run: <c>xvfb-run -a dotnet run -c Release --project bench/Tangloop.Benchmarks -- window-pages [frames]</c>.
/// </summary>
public static class PageFrameBench
{
    private const int BLOCK = 100;

    public static int Report(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 1200;
        var dir = Path.Combine(Path.GetTempPath(), "tangloop-bench-pages-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // A grown-up player past the tutorial, so the start page opens without a dialog and a round runs freely.
        new SaveManager(Path.Combine(dir, SaveManager.SAVE_FILE_NAME), null, new DevLog(toConsole: false)).WriteSaveData(new SaveRoot
        {
            version = GameManager.CURRENT_SAVE_FILE_VERSION,
            account = new SaveAccount { age = 30, name = "bench", redeemedCodes = [] },
            player = new SavePlayer { coins = 1234 },
            quests = new SaveQuests { playedGamesTotal = 3 },
        });
        // No server answers: the pages show what they show offline.
        GameSettings.current = new GameSettings { leaderboardUrl = "http://127.0.0.1:9/Tangloop/api", adAppKey = "" };
        using var log = new DevLog(Path.Combine(dir, "tangloop.log"), toConsole: false);
        using var backend = new RaylibBackend(dir, "Tangloop page frame time", log: log);
        var world = new World(backend.platform, log);
        backend.Attach(world);
        world.Instantiate(MainScene.template);
        var input = new InputFrame();
        var clock = new Stopwatch();

        // Let the start page settle (load, first layout, the static layer), then measure it against the empty window.
        Frames(backend, world, input, clock, null, null, 240);
        var empty = new Samples();
        var start = new Samples();
        for (var done = 0; done < frames; done += BLOCK)
        {
            EmptyFrames(clock, empty, BLOCK);
            Frames(backend, world, input, clock, start, null, BLOCK);
        }
        var startPlan = backend.lastPlan;

        var gc = GameManager.GetInstance().GetGameController();
        var round = new Samples();
        var emptyRound = new Samples();
        // Play as the button does: the menu goes, the round starts.
        var play = new List<PlayButton>();
        world.root.GetComponentsInChildren(play);
        play[0].OnClick();
        Frames(backend, world, input, clock, null, gc, 60);
        for (var done = 0; done < frames; done += BLOCK)
        {
            EmptyFrames(clock, emptyRound, BLOCK);
            Frames(backend, world, input, clock, round, gc, BLOCK);
        }

        Console.WriteLine($"Window {backend.playArea.width}x{backend.playArea.height}, {start.wall.Count} frames each; start page kept whole: {startPlan.keepFrame}, static layer items: {startPlan.layerItems}");
        Console.WriteLine("screen          mean ms   p50 ms   p99 ms   cpu ms/frame   cores at 60 fps");
        empty.Print("empty window");
        start.Print("start page");
        emptyRound.Print("empty window");
        round.Print("round");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start page / empty: p50 {start.P50 / empty.P50:0.00}x; round / empty: p50 {round.P50 / emptyRound.P50:0.00}x, p99 {round.P99 / emptyRound.P99:0.00}x"));
        return 0;
    }

    /// <summary>An empty Raylib frame: clear and present, in the same window.</summary>
    private static void EmptyFrames(Stopwatch clock, Samples into, int count)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (var i = 0; i < count; i++)
        {
            clock.Restart();
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            RL.EndDrawing();
            into.wall.Add(clock.Elapsed.TotalMilliseconds);
        }
        into.cpuMs += (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        into.cpuFrames += count;
    }

    /// <summary>Game frames as the host runs them; a lost round starts again so every frame is one of a round.</summary>
    private static void Frames(RaylibBackend backend, World world, InputFrame input, Stopwatch clock, Samples? into, GameController? round, int count)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (var i = 0; i < count && !backend.shouldClose; i++)
        {
            if (round != null && round.IsGameOver())
            {
                // Straight into a new round, as "Home" then "Play" would, without the game-over window.
                var windows = new List<GameOverWindow>();
                world.root.GetComponentsInChildren(windows);
                foreach (var w in windows)
                {
                    world.Destroy(w.node);
                }
                round.NewGame();
            }
            clock.Restart();
            input.Clear();
            backend.PollInput(input);
            world.Frame(input, 1.0 / 60.0);
            backend.Render(world, null);
            into?.wall.Add(clock.Elapsed.TotalMilliseconds);
        }
        if (into != null)
        {
            into.cpuMs += (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
            into.cpuFrames += count;
        }
    }

    private sealed class Samples
    {
        public readonly List<double> wall = new();
        public double cpuMs;
        public int cpuFrames;

        public double P50 => Percentile(0.5);
        public double P99 => Percentile(0.99);

        public void Print(string name)
        {
            var cpuPerFrame = cpuFrames == 0 ? 0 : cpuMs / cpuFrames;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-14} {wall.Average(),8:0.000} {P50,8:0.000} {P99,8:0.000} {cpuPerFrame,13:0.000} {cpuPerFrame * 60 / 1000,16:0.00}"));
        }

        private double Percentile(double q)
        {
            var sorted = wall.ToArray();
            Array.Sort(sorted);
            return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        }
    }
}
