using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tangloop.Game.Scripts.Replay;

namespace Tangloop.Benchmarks;

/// <summary>
/// What playing a round record again costs, as the leaderboard server's verification does it: the
/// three-minute round of the test corpus replayed through the game's round code, headless. The console
/// mode <c>replay-report</c> prints CPU milliseconds per record, records per second per core, and record
/// sizes per minute of play for the whole corpus.
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    private RoundRecord record = null!;

    [GlobalSetup]
    public void Setup() => record = Load("three-minutes");

    [Benchmark]
    public RoundOutcome ReplayThreeMinutes() => RoundReplay.Play(record);

    /// <summary>Prints the verification cost and the record sizes.</summary>
    public static int Report(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        var record = Load("three-minutes");
        RoundReplay.Play(record);
        RoundReplay.Play(record);
        var thread = ProcessThreadTime();
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < runs; i++)
        {
            if (!RoundReplay.Play(record).Matches(record))
            {
                Console.Error.WriteLine("The replay did not match its record");
                return 1;
            }
        }
        var cpu = (ProcessThreadTime() - thread).TotalMilliseconds / runs;
        var ms = wall.Elapsed.TotalMilliseconds / runs;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"three-minute record ({record.roundTime:F1} s, {record.frameCount} frames, score {record.score}): {cpu:F1} ms CPU, {ms:F1} ms wall per replay; {1000.0 / cpu:F1} records/s per core; {1000.0 * cpu / record.frameCount:F1} µs per frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"10 new bests per second would take {10 * cpu / 1000.0 * 100.0:F1} % of one core (goal: under 1 %)"));
        Console.WriteLine("| record | round time | frames | raw bytes | deflated bytes | deflated per minute |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var file in Directory.GetFiles(CorpusDirectory(), "*.round").Order(StringComparer.Ordinal))
        {
            var r = Load(Path.GetFileNameWithoutExtension(file));
            var raw = r.ToBytes(compress: false).Length;
            var deflated = new FileInfo(file).Length;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {Path.GetFileNameWithoutExtension(file)} | {r.roundTime:F1} s | {r.frameCount} | {raw} | {deflated} | {deflated / (r.roundTime / 60.0):F0} |"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Trim()}"));
        return 0;
    }

    // CPU time of the whole process: the replay runs on this thread; the garbage collector's share counts too.
    private static TimeSpan ProcessThreadTime() => Process.GetCurrentProcess().TotalProcessorTime;

    private static RoundRecord Load(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(CorpusDirectory(), name + ".round"));
        return RoundRecord.TryRead(bytes, out var record) ? record! : throw new InvalidDataException(name + " is not a round record");
    }

    private static string CorpusDirectory()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tangloop.slnx")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? ".", "tests", "Tangloop.Game.Tests", "Replay", "Corpus");
    }
}
