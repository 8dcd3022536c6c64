namespace Tangloop.Game.Scripts.Api;

public sealed class GetLeaderboardDTO
{
    public GetLeaderboardDTO(string id, int offset)
    {
        this.id = id;
        this.offset = offset;
    }

    public string id;

    /// <summary>How many entries of the board the caller already holds.</summary>
    public int offset;
}
