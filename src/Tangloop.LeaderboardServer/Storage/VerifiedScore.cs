namespace Tangloop.LeaderboardServer.Storage;

/// <summary>A player's verified score and the week its result entered (null for a result without timestamp).</summary>
internal readonly record struct VerifiedScore(long UserKey, int Highscore, long? WeekStart);
