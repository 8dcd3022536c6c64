using Tangloop.LeaderboardServer.Storage;

namespace Tangloop.LeaderboardServer.Verification;

/// <summary>Which entries of a board page carry the verified mark: the player has a verified result of that score (this week, on the weekly board).</summary>
internal static class VerifiedMarks
{
    public static async Task<HashSet<(long UserKey, int Score)>> OfPageAsync(ILeaderboardStore store, long[] keys, bool isWeekly, DateTimeOffset now, CancellationToken ct)
    {
        var set = new HashSet<(long, int)>();
        var week = WeekCalendar.WeekStartOf(now.ToUnixTimeSeconds());
        foreach (var v in await store.ReadVerifiedScoresAsync(keys, ct))
        {
            if (!isWeekly || v.WeekStart == week)
            {
                set.Add((v.UserKey, v.Highscore));
            }
        }
        return set;
    }
}
