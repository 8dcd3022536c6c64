namespace Tangloop.Game.Scripts.Api;

/// <summary>One row of a leaderboard page as the server sends it; also cached in the save file.</summary>
public sealed class LeaderboardEntryDTO
{
    public int highscore;
    public string? name;
    public int pictureId;

    /// <summary>The server played the round behind this score again and it matched (absent from older servers: false). Not kept in the save file.</summary>
    public bool verified;
}
