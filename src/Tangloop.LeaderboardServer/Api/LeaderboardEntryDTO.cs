using System.Text.Json.Serialization;

namespace Tangloop.LeaderboardServer.Api;

/// <summary>One row of a board as the game reads it.</summary>
internal sealed record LeaderboardEntryDTO(
    [property: JsonPropertyName("highscore")] int Highscore,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("pictureId")] int PictureId);
