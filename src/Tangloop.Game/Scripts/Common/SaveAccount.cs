using Tangloop.Game.Scripts.Api;

namespace Tangloop.Game.Scripts.Common;

/// <summary>The account's persisted state. <see cref="weeklyReset"/> is a time point in the 64-bit form of <see cref="SaveTime"/>.</summary>
public sealed class SaveAccount
{
    public int age;
    public LeaderboardEntryDTO[]? allTimeLeaderboard;
    public int allTimeRank;
    public int highscore;
    public UpdateHighscoreDTO? highscoreOffline;
    public string? id;
    public string? name;
    public string[]? redeemedCodes;
    public LeaderboardEntryDTO[]? weeklyLeaderboard;
    public int weeklyRank;
    public long weeklyReset;
}
