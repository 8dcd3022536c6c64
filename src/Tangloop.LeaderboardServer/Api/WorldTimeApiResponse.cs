using System.Text.Json.Serialization;

namespace Tangloop.LeaderboardServer.Api;

/// <summary>Reply of the second time-service shape.</summary>
internal sealed record WorldTimeApiResponse([property: JsonPropertyName("datetime")] string Datetime);
