using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tangloop.Engine.Platform;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Benchmarks;

/// <summary>
/// How long a player looks at an empty window: starts the real game N times and reads what each start logs,
/// "First frame drawn N ms after the process started" and the start-up breakdown beside it, then prints
/// p50 / min / max of each. The starts share one data folder holding a returning player's profile, as a
/// player's starts do (the first start is shown, not counted); <c>--new-player</c> gives every start an empty
/// folder instead, a first start with the age question; <c>--background ID</c> equips another background;
/// <c>--data-dir DIR</c> uses (and keeps) that folder. The game is started as
/// <c>dotnet DLL</c> from the Release build by default, with its embedded servers as a player has them; <c>--exe PATH</c> runs a published program,
/// <c>--dotnet-run</c> runs the README's <c>dotnet run --project src/Tangloop.Desktop</c> (whose own build
/// check comes before the process start and is reported separately as "launch → first frame").
/// Run it on a quiet machine, under a display:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Tangloop.Benchmarks -- first-frame [--runs N]</c>.
/// <c>art-paint</c> prints what each piece of the art painted ahead of the first frame costs on one thread.
/// </summary>
public static partial class FirstFrameBench
{
    public static int Report(string[] args)
    {
        var runs = 10;
        string? exe = null;
        string? dll = null;
        var dotnetRun = false;
        var newPlayer = false;
        string? cpus = null;
        var background = 0;
        string? keepDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--exe": exe = Path.GetFullPath(args[++i]); break;
                case "--dll": dll = Path.GetFullPath(args[++i]); break;
                case "--dotnet-run": dotnetRun = true; break;
                case "--new-player": newPlayer = true; break;
                case "--cpus": cpus = args[++i]; break;
                case "--data-dir": keepDir = Path.GetFullPath(args[++i]); break;
                case "--background": background = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'. Options: --runs N, --exe PATH | --dll PATH | --dotnet-run, --new-player, --cpus LIST (taskset), --background ID (the returning player's equipped background), --data-dir DIR (kept afterwards)");
                    return 2;
            }
        }
        var root = RepositoryRoot();
        string file;
        List<string> baseArgs;
        if (exe != null)
        {
            (file, baseArgs) = (exe, new List<string>());
        }
        else if (dotnetRun)
        {
            (file, baseArgs) = ("dotnet", ["run", "--project", Path.Combine(root, "src", "Tangloop.Desktop"), "--"]);
        }
        else
        {
            dll ??= Path.Combine(root, "src", "Tangloop.Desktop", "bin", "Release", "net10.0", "Tangloop.Desktop.dll");
            if (!File.Exists(dll))
            {
                Console.Error.WriteLine($"{dll} is missing: build it first (dotnet build src/Tangloop.Desktop -c Release)");
                return 1;
            }
            (file, baseArgs) = ("dotnet", [dll]);
        }
        if (cpus != null)
        {
            baseArgs.Insert(0, file);
            baseArgs.Insert(0, cpus);
            baseArgs.Insert(0, "-c");
            file = "taskset";
        }
        Console.WriteLine($"first-frame: {runs} starts of {file} {string.Join(' ', baseArgs)} ({(newPlayer ? "new player" : "returning player")})");

        var firstFrame = new List<double>();
        var launch = new List<double>();
        var marks = new Dictionary<string, List<double>>();
        var order = new List<string>();
        // One data folder for every start, as a player has: what a start leaves there (the profile, the start-up
        // JIT profile) is there for the next. The first start, with nothing left yet, is shown but not counted.
        var dir = keepDir ?? Path.Combine(Path.GetTempPath(), $"tangloop-bench-first-frame-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        if (!newPlayer)
        {
            WriteReturningPlayer(dir, background);
        }
        for (var run = 0; run <= runs; run++)
        {
            try
            {
                if (newPlayer)
                {
                    // Every start is a first start.
                    Directory.Delete(dir, recursive: true);
                    Directory.CreateDirectory(dir);
                }
                var logPath = Path.Combine(dir, "tangloop.log");
                File.Delete(logPath);
                var start = new ProcessStartInfo(file)
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                foreach (var a in baseArgs)
                {
                    start.ArgumentList.Add(a);
                }
                foreach (var a in new[] { "--frames", "20", "--data-dir", dir })
                {
                    start.ArgumentList.Add(a);
                }
                var launched = DateTime.Now;
                using var game = Process.Start(start)!;
                game.StandardOutput.ReadToEndAsync();
                game.StandardError.ReadToEndAsync();
                if (!game.WaitForExit(120_000))
                {
                    game.Kill(entireProcessTree: true);
                    Console.Error.WriteLine($"run {run}: the game did not quit within 120 s");
                    return 1;
                }
                var log = File.ReadAllText(logPath);
                var drawn = FirstFrameLine().Match(log);
                if (!drawn.Success)
                {
                    Console.Error.WriteLine($"run {run}: no first-frame line in the log:\n{log}");
                    return 1;
                }
                var ms = double.Parse(drawn.Groups["ms"].Value, CultureInfo.InvariantCulture);
                var at = DateTime.ParseExact(drawn.Groups["time"].Value, "HH:mm:ss.fff", CultureInfo.InvariantCulture);
                var seen = launched.Date + at.TimeOfDay;
                var breakdown = BreakdownLine().Match(log);
                var line = $"{(run == 0 ? "first start" : $"run {run}")}: first frame {ms:0} ms";
                if (run == 0)
                {
                    Console.WriteLine($"{line} ({breakdown.Groups["marks"].Value}; not counted)");
                    continue;
                }
                firstFrame.Add(ms);
                launch.Add((seen - launched).TotalMilliseconds);
                if (breakdown.Success)
                {
                    foreach (var part in breakdown.Groups["marks"].Value.Split(", "))
                    {
                        var space = part.LastIndexOf(' ');
                        var name = part[..space];
                        if (!marks.TryGetValue(name, out var list))
                        {
                            marks[name] = list = new List<double>();
                            order.Add(name);
                        }
                        list.Add(double.Parse(part[(space + 1)..], CultureInfo.InvariantCulture));
                    }
                    line += $" ({breakdown.Groups["marks"].Value})";
                }
                Console.WriteLine(line);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"run {run}: {e.Message}");
                return 1;
            }
        }
        if (keepDir == null)
        {
            Directory.Delete(dir, recursive: true);
        }
        Console.WriteLine();
        Console.WriteLine($"{"figure (ms after the process started)",-40} {"p50",7} {"min",7} {"max",7}");
        Row("first frame drawn", firstFrame);
        Row("launch → first frame (seen from outside)", launch);
        foreach (var name in order)
        {
            Row("  " + name, marks[name]);
        }
        return 0;
    }

    /// <summary>Paints every piece the game paints ahead of its first frame, one after another on this thread, and prints each one's cost.</summary>
    public static int ReportArtPaint()
    {
        var jobs = ArtWarmUp.Jobs();
        var clock = Stopwatch.StartNew();
        var costs = new List<double>();
        foreach (var job in jobs)
        {
            var t0 = clock.Elapsed.TotalMilliseconds;
            job();
            costs.Add(clock.Elapsed.TotalMilliseconds - t0);
        }
        Console.WriteLine($"art-paint: {jobs.Count} jobs, {costs.Sum():0} ms on one thread; the ten dearest (job number, ms):");
        foreach (var (cost, index) in costs.Select((c, i) => (c, i)).OrderByDescending(p => p.c).Take(10))
        {
            Console.WriteLine($"  job {index,3}: {cost,7:0.0}");
        }
        return 0;
    }

    private static void Row(string name, List<double> values)
    {
        if (values.Count == 0)
        {
            return;
        }
        var sorted = values.Order().ToArray();
        var p50 = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
        Console.WriteLine($"{name,-40} {p50,7:0} {sorted[0],7:0} {sorted[^1],7:0}");
    }

    private static void WriteReturningPlayer(string dir, int background)
    {
        // Past the age question and the tutorial, with coins and a best score: the start page opens without a dialog.
        new SaveManager(Path.Combine(dir, SaveManager.SAVE_FILE_NAME), null, new DevLog(toConsole: false)).WriteSaveData(new SaveRoot
        {
            version = GameManager.CURRENT_SAVE_FILE_VERSION,
            account = new SaveAccount { age = 30, name = "bench", redeemedCodes = [] },
            player = new SavePlayer { coins = 1234 },
            quests = new SaveQuests { playedGamesTotal = 3 },
            inventory = new SaveInventory { equippedBackground = background, ownedBackgrounds = background == 0 ? [0] : [0, background], ownedProfilePictures = [0], ownedSkins = [0] },
        });
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Tangloop.slnx")))
            {
                return d.FullName;
            }
        }
        return Directory.GetCurrentDirectory();
    }

    [GeneratedRegex(@"(?<time>\d\d:\d\d:\d\d\.\d\d\d) I First frame drawn (?<ms>\d+) ms after the process started")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"Start-up \(ms after the process started\): (?<marks>[^\r\n]+)")]
    private static partial Regex BreakdownLine();
}
