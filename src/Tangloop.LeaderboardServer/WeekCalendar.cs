namespace Tangloop.LeaderboardServer;

/// <summary>Weeks of the weekly board: from Monday 00:00 UTC to the next Monday 00:00 UTC.</summary>
internal static class WeekCalendar
{
    public const long SECONDS_PER_WEEK = 7 * 86400;

    /// <summary>Start of the week holding the moment, as seconds since 1970.</summary>
    public static long WeekStartOf(long unixSeconds)
    {
        var days = Math.DivRem(unixSeconds, 86400, out var rest);
        if (rest < 0)
        {
            days--;
        }
        // 1970-01-01 was a Thursday, three days after a Monday.
        var sinceMonday = ((days + 3) % 7 + 7) % 7;
        return (days - sinceMonday) * 86400;
    }

    /// <summary>Whole seconds, rounded up, from the moment to the start of the next week.</summary>
    public static int RemainingSeconds(DateTimeOffset now)
    {
        var next = DateTimeOffset.FromUnixTimeSeconds(WeekStartOf(now.ToUnixTimeSeconds()) + SECONDS_PER_WEEK);
        return (int)Math.Ceiling((next - now).TotalSeconds);
    }
}
