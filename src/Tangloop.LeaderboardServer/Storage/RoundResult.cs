namespace Tangloop.LeaderboardServer.Storage;

/// <summary>
/// A stored round result: the result itself, its record (null when none came), where its verification
/// stands, and whether it is handled (added to the results, or kept off them for good).
/// </summary>
internal sealed record RoundResult(long RoundId, GameResult Result, byte[]? Round, RoundState State, bool Handled);
