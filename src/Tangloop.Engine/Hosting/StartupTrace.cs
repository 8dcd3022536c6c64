using System.Diagnostics;

namespace Tangloop.Engine.Hosting;

/// <summary>
/// Named moments of the start-up, reported with the first frame as milliseconds after the process started,
/// so a slow start shows where its time went without a profiler. Marks are cheap; only the window hosts report.
/// </summary>
public static class StartupTrace
{
    private static readonly List<(string name, long timestamp)> marks = new();
    private static bool described;

    /// <summary>Records that <paramref name="name"/> has just finished (safe from any thread); ignored once the start-up was described.</summary>
    public static void Mark(string name)
    {
        var now = Stopwatch.GetTimestamp();
        lock (marks)
        {
            if (!described)
            {
                marks.Add((name, now));
            }
        }
    }

    /// <summary>The marks so far as "name N ms" after the process start, oldest first; empty when the start time is hidden.</summary>
    public static string Describe(DateTime processStart, DateTime now)
    {
        var nowTicks = Stopwatch.GetTimestamp();
        var sinceStart = (now - processStart).TotalMilliseconds;
        lock (marks)
        {
            described = true;
            var parts = new string[marks.Count];
            for (var i = 0; i < marks.Count; i++)
            {
                var ago = Stopwatch.GetElapsedTime(marks[i].timestamp, nowTicks).TotalMilliseconds;
                parts[i] = $"{marks[i].name} {sinceStart - ago:0}";
            }
            return string.Join(", ", parts);
        }
    }
}
