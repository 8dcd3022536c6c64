/*
 * Holds a player's places and remaining seconds as one value, so tests can compare two readings
 * whole.
 */
namespace Tangloop.LeaderboardServer.Tests;

public readonly record struct Rank(int AllTime, int Weekly, int RemainingSeconds);
