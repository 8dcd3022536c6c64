using System.Text.Json.Serialization;

namespace Tangloop.LeaderboardServer.Api;

/// <summary>A player's two places (0 = no result on that board) and the seconds until the weekly board restarts.</summary>
internal sealed record UserRankDTO(
    [property: JsonPropertyName("allTimeRank")] int AllTimeRank,
    [property: JsonPropertyName("weeklyRank")] int WeeklyRank,
    [property: JsonPropertyName("weeklyRemainingSeconds")] int WeeklyRemainingSeconds);
