/*
 * Holds one leaderboard row as a value, compared by its contents.
 */
namespace Tangloop.LeaderboardServer.Tests;

public readonly record struct Entry(int Highscore, string Name, int PictureId);
