namespace Tangloop.Game.Scripts.Api;

/// <summary>One row of a leaderboard page as the server sends it; also cached in the save file.</summary>
public sealed class LeaderboardEntryDTO
{
    public int highscore;
    public string? name;
    public int pictureId;
}
