using System.Text.Json.Serialization;

namespace Tangloop.LeaderboardServer.Api;

/// <summary>The envelope of every reply: <c>success</c>, then <c>data</c> on success or <c>error</c> on failure.</summary>
internal sealed record ApiResponse<T>(
    [property: JsonPropertyName("success")] bool Success,
    [property: JsonPropertyName("data")] T? Data,
    [property: JsonPropertyName("error")] string? Error);
