namespace Tangloop.LeaderboardServer.Storage;

/// <summary>
/// Durable state of the leaderboard. Players are addressed by the SHA-256 of their id, so the ids
/// themselves, which act as the players' credentials, are never stored.
/// </summary>
internal interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>Called with the number of results each committed result transaction held; for metrics.</summary>
    Action<int>? ResultsCommitted { get; set; }

    /// <summary>Creates the schema or brings it to the current version.</summary>
    Task MigrateAsync(CancellationToken ct);

    /// <summary>Adds a player; returns false when the name key belongs to someone already.</summary>
    Task<bool> CreateUserAsync(byte[] idHash, string name, string nameKey, int pictureId, long createdAt, CancellationToken ct);

    /// <summary>Changes the name and/or the picture; null leaves that part as it is.</summary>
    Task<UpdateUserOutcome> UpdateUserAsync(byte[] idHash, string? name, string? nameKey, int? pictureId, CancellationToken ct);

    /// <summary>The player's internal key, or null for an unknown id.</summary>
    Task<long?> FindUserAsync(byte[] idHash, CancellationToken ct);

    /// <summary>The internal key of the player whose name has this key, or null when nobody has it.</summary>
    Task<long?> FindUserByNameAsync(string nameKey, CancellationToken ct);

    /// <summary>Stores a result and raises the player's bests; returns false when the very same result was stored before.</summary>
    Task<bool> AddResultAsync(GameResult result, CancellationToken ct);

    /// <summary>
    /// Best rows changed since <paramref name="cursor"/> (<see cref="ChangeCursor.START"/> for all of them): of the all-time board, and of the week
    /// starting at <paramref name="weekStart"/>, all of that week's rows when <paramref name="wholeWeek"/> is set.
    /// Passing the returned cursor next time misses no committed change, in whatever order writers commit.
    /// </summary>
    Task<BoardChanges> ReadBoardChangesAsync(ChangeCursor cursor, long weekStart, bool wholeWeek, CancellationToken ct);

    /// <summary>Names and pictures of the given players.</summary>
    Task<Dictionary<long, PlayerCard>> ReadPlayerCardsAsync(IReadOnlyList<long> userKeys, CancellationToken ct);

    Task<NotificationState> ReadNotificationAsync(byte[] idHash, CancellationToken ct);

    /// <summary>Sets or, with null, clears the notification; returns false for an unknown id.</summary>
    Task<bool> SetNotificationAsync(byte[] idHash, long? until, CancellationToken ct);
}
