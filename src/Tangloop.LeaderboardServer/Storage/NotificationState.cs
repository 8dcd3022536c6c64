namespace Tangloop.LeaderboardServer.Storage;

/// <summary>Whether the player exists and until when (seconds since 1970) the player's notification runs.</summary>
internal readonly record struct NotificationState(bool UserFound, long? Until);
