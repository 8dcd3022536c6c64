using System.Text.Json.Serialization;

namespace Tangloop.LeaderboardServer.Api;

/// <summary>Reply of the first time-service shape.</summary>
internal sealed record TimeApiResponse([property: JsonPropertyName("dateTime")] string DateTime);
