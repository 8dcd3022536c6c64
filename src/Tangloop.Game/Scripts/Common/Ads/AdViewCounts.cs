/*
 * Keeps a tally of completed views for one ad day in memory and mirrors it to a JSON file. The
 * constructor reads the file once; after that Get and Add work on the dictionary, and both call
 * Roll first, which empties it when the given time lies in another ad day than periodStart. Only
 * Add writes, so a roll caused by Get reaches the file with the next completed view. Times must be
 * passed in UTC.
 */
using System.Text.Json;
using Tangloop.Engine.Platform;

namespace Tangloop.Game.Scripts.Common.Ads;

/// <summary>
/// Completed ad views per placement in the current ad day, kept in a small file so a restart does not
/// reset the daily limits. The ad day starts at the daily quests' reset hour (08:00 UTC).
/// </summary>
public sealed class AdViewCounts
{
    private readonly string path;
    private readonly ILog log;
    private readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);
    private DateTime periodStart;

    public AdViewCounts(string path, ILog log)
    {
        this.path = path;
        this.log = log;
        Read();
    }

    /// <summary>The start of the ad day that contains <paramref name="utcNow"/>.</summary>
    public static DateTime PeriodStart(DateTime utcNow)
    {
        // With the reset at 08:00, 07:30 on 10 May belongs to the day that began on 9 May at
        // 08:00, while 08:00 sharp opens the new one.
        var reset = new DateTime(utcNow.Year, utcNow.Month, utcNow.Day, Quests.RESET_HOUR, 0, 0, DateTimeKind.Utc);
        return utcNow < reset ? reset.AddDays(-1) : reset;
    }

    public int Get(string placement, DateTime utcNow)
    {
        Roll(utcNow);
        return counts.TryGetValue(placement, out var n) ? n : 0;
    }

    public void Add(string placement, DateTime utcNow)
    {
        Roll(utcNow);
        counts[placement] = Get(placement, utcNow) + 1;
        Write();
    }

    private void Roll(DateTime utcNow)
    {
        var start = PeriodStart(utcNow);
        // Any different day clears the counts, whether later or earlier than the stored one.
        if (start != periodStart)
        {
            periodStart = start;
            counts.Clear();
        }
    }

    private void Read()
    {
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path));
            if (stored?.counts == null)
            {
                return;
            }
            // Ticks outside the DateTime range throw here; the catch below logs that and counting
            // starts from zero.
            periodStart = new DateTime(stored.periodStartTicks, DateTimeKind.Utc);
            foreach (var (k, v) in stored.counts)
            {
                // A negative count in the file would allow extra views, so it is read as zero.
                counts[k] = Math.Max(0, v);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentOutOfRangeException)
        {
            log.Error($"Could not read ad view counts from '{path}' because {e.Message}");
            counts.Clear();
        }
    }

    private void Write()
    {
        try
        {
            var json = JsonSerializer.Serialize(new Stored { periodStartTicks = periodStart.Ticks, counts = new Dictionary<string, int>(counts) });
            File.WriteAllText(path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write is only logged; the counts in memory still hold for this session.
            log.Error($"Could not write ad view counts to '{path}' because {e.Message}");
        }
    }

    /// <summary>
    /// The file's layout. These are properties because JsonSerializer skips fields by default.
    /// </summary>
    private sealed class Stored
    {
        public long periodStartTicks { get; set; }
        public Dictionary<string, int>? counts { get; set; }
    }
}
