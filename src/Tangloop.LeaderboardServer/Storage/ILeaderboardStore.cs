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

    /// <summary>
    /// Stores a result that waits for (or failed, or lacks) a round record's verification, with its record;
    /// returns the row's number, or null when the very same result was stored this way before.
    /// </summary>
    /// <param name="result">The result.</param>
    /// <param name="round">Its record's bytes, or null.</param>
    /// <param name="digest">SHA-256 of the record, which makes one record prove one result.</param>
    /// <param name="state">Where its verification starts.</param>
    /// <param name="handled">Nothing is left to do for it but its verification, if pending (it was added to the results already, or never will be).</param>
    /// <param name="ct">Cancels the write.</param>
    Task<long?> AddRoundResultAsync(GameResult result, byte[]? round, byte[]? digest, RoundState state, bool handled, CancellationToken ct);

    /// <summary>Round results with work left: a record waiting to be played again, or a decided result not yet added to the results; oldest first.</summary>
    Task<IReadOnlyList<RoundResult>> ReadOpenRoundResultsAsync(int max, CancellationToken ct);

    /// <summary>
    /// Sets a round result's state. Verified fails (returns false) when the same record already verified
    /// another result: one record proves one result.
    /// </summary>
    Task<bool> SetRoundStateAsync(long roundId, RoundState state, CancellationToken ct);

    /// <summary>Marks a round result as handled: added to the results (its bests raised where it beat them), or kept off them for good.</summary>
    Task SetRoundHandledAsync(long roundId, CancellationToken ct);

    /// <summary>Verified scores of the given players: user key, score and the week the result entered (null: all-time only).</summary>
    Task<IReadOnlyList<VerifiedScore>> ReadVerifiedScoresAsync(IReadOnlyList<long> userKeys, CancellationToken ct);
}
