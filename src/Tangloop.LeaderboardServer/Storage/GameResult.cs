namespace Tangloop.LeaderboardServer.Storage;

/// <summary>
/// One accepted game result. <c>PlayedAt</c> is the game's timestamp (seconds since 1970), null for the best
/// score sent at account creation; <c>WeekStart</c> is the week whose board the result enters, null for the
/// all-time board only; <c>ReceivedAt</c> is the server's clock.
/// </summary>
internal sealed record GameResult(long UserKey, int Time, int Highscore, long? PlayedAt, long? WeekStart, long ReceivedAt);
