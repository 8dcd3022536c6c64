namespace Tangloop.LeaderboardServer.Storage;

/// <summary>A player's best score on one board and the change number at which it was reached.</summary>
internal readonly record struct BestRow(long UserKey, int Highscore, long Seq);
