using System.Text.Json.Serialization;

namespace Tangloop.LeaderboardServer.Api;

/// <summary>One row of a board as the game reads it; <c>verified</c> (the score's round was played again and matched) is extra, older games ignore it.</summary>
internal sealed record LeaderboardEntryDTO(
    [property: JsonPropertyName("highscore")] int Highscore,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("pictureId")] int PictureId,
    [property: JsonPropertyName("verified")] bool Verified = false);
