namespace Tangloop.Game.Scripts.Api;

public sealed class UserRankDTO
{
    public int allTimeRank;
    public int weeklyRank;

    /// <summary>Seconds from the reply until the weekly board resets.</summary>
    public int weeklyRemainingSeconds;
}
