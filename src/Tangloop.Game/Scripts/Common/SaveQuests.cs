namespace Tangloop.Game.Scripts.Common;

/// <summary>The daily quest state. <see cref="lastReset"/> is a time point in the 64-bit form of <see cref="SaveTime"/>.</summary>
public sealed class SaveQuests
{
    public bool adWatched;
    public long lastReset;
    public int playedGames;
    public int playedGamesTotal;
    public int[]? questTypes;
    public bool rewardCollected;
    public int roundPoints;
    public int smashedMeatballs;
    public int totalPoints;
}
