namespace Tangloop.LeaderboardServer.Storage;

/// <summary>
/// Durable state of the leaderboard. Players are addressed by the SHA-256 of their id, so the ids
/// themselves, which act as the players' credentials, are never stored.
/// </summary>
internal interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>Creates the schema or brings it to the current version.</summary>
    Task MigrateAsync(CancellationToken ct);

    /// <summary>Adds a player; returns false when the name key belongs to someone already.</summary>
    Task<bool> CreateUserAsync(byte[] idHash, string name, string nameKey, int pictureId, long createdAt, CancellationToken ct);

    /// <summary>Changes the name and/or the picture; null leaves that part as it is.</summary>
    Task<UpdateUserOutcome> UpdateUserAsync(byte[] idHash, string? name, string? nameKey, int? pictureId, CancellationToken ct);

    /// <summary>The player's internal key, or null for an unknown id.</summary>
    Task<long?> FindUserAsync(byte[] idHash, CancellationToken ct);

    /// <summary>Stores a result and raises the player's bests; returns false when the very same result was stored before.</summary>
    Task<bool> AddResultAsync(GameResult result, CancellationToken ct);

    /// <summary>Highest change number committed so far; every best row with a lower or equal number is visible.</summary>
    Task<long> ReadChangeCounterAsync(CancellationToken ct);

    /// <summary>Best rows changed after <paramref name="afterSeq"/>: of the all-time board when <paramref name="weekStart"/> is null, else of that week.</summary>
    Task<List<BestRow>> ReadBestChangesAsync(long? weekStart, long afterSeq, CancellationToken ct);

    /// <summary>Names and pictures of the given players.</summary>
    Task<Dictionary<long, PlayerCard>> ReadPlayerCardsAsync(IReadOnlyList<long> userKeys, CancellationToken ct);

    Task<NotificationState> ReadNotificationAsync(byte[] idHash, CancellationToken ct);

    /// <summary>Sets or, with null, clears the notification; returns false for an unknown id.</summary>
    Task<bool> SetNotificationAsync(byte[] idHash, long? until, CancellationToken ct);
}
