using Tangloop.LeaderboardServer.Storage;

namespace Tangloop.LeaderboardServer.Verification;

/// <summary>
/// The store as the boards see it where only verified results count: a best row reaches the boards only
/// when a verified result of that player has that score (in that week, for the weekly board). Results that
/// arrive without a verified record never raise a best here (the service keeps them apart), so the rows this
/// holds back are bests from before records existed, until the player beats them with a verified round.
/// Everything else passes straight to the store underneath.
/// </summary>
internal sealed class VerifiedBoardsStore(ILeaderboardStore inner) : ILeaderboardStore
{
    public Action<int>? ResultsCommitted
    {
        get => inner.ResultsCommitted;
        set => inner.ResultsCommitted = value;
    }

    public async Task<BoardChanges> ReadBoardChangesAsync(ChangeCursor cursor, long weekStart, bool wholeWeek, CancellationToken ct)
    {
        var changes = await inner.ReadBoardChangesAsync(cursor, weekStart, wholeWeek, ct);
        if (changes.AllTime.Count == 0 && changes.Weekly.Count == 0)
        {
            return changes;
        }
        var keys = new HashSet<long>();
        foreach (var row in changes.AllTime)
        {
            keys.Add(row.UserKey);
        }
        foreach (var row in changes.Weekly)
        {
            keys.Add(row.UserKey);
        }
        var verified = new HashSet<(long, int)>();
        var verifiedInWeek = new HashSet<(long, int)>();
        foreach (var v in await inner.ReadVerifiedScoresAsync([.. keys], ct))
        {
            verified.Add((v.UserKey, v.Highscore));
            if (v.WeekStart == weekStart)
            {
                verifiedInWeek.Add((v.UserKey, v.Highscore));
            }
        }
        return new BoardChanges(
            changes.AllTime.FindAll(r => verified.Contains((r.UserKey, r.Highscore))),
            changes.Weekly.FindAll(r => verifiedInWeek.Contains((r.UserKey, r.Highscore))),
            changes.Cursor);
    }

    public Task MigrateAsync(CancellationToken ct) => inner.MigrateAsync(ct);

    public Task<bool> CreateUserAsync(byte[] idHash, string name, string nameKey, int pictureId, long createdAt, CancellationToken ct) =>
        inner.CreateUserAsync(idHash, name, nameKey, pictureId, createdAt, ct);

    public Task<UpdateUserOutcome> UpdateUserAsync(byte[] idHash, string? name, string? nameKey, int? pictureId, CancellationToken ct) =>
        inner.UpdateUserAsync(idHash, name, nameKey, pictureId, ct);

    public Task<long?> FindUserAsync(byte[] idHash, CancellationToken ct) => inner.FindUserAsync(idHash, ct);

    public Task<long?> FindUserByNameAsync(string nameKey, CancellationToken ct) => inner.FindUserByNameAsync(nameKey, ct);

    public Task<bool> AddResultAsync(GameResult result, CancellationToken ct) => inner.AddResultAsync(result, ct);

    public Task<Dictionary<long, PlayerCard>> ReadPlayerCardsAsync(IReadOnlyList<long> userKeys, CancellationToken ct) =>
        inner.ReadPlayerCardsAsync(userKeys, ct);

    public Task<NotificationState> ReadNotificationAsync(byte[] idHash, CancellationToken ct) => inner.ReadNotificationAsync(idHash, ct);

    public Task<bool> SetNotificationAsync(byte[] idHash, long? until, CancellationToken ct) => inner.SetNotificationAsync(idHash, until, ct);

    public Task<long?> AddRoundResultAsync(GameResult result, byte[]? round, byte[]? digest, RoundState state, bool handled, CancellationToken ct) =>
        inner.AddRoundResultAsync(result, round, digest, state, handled, ct);

    public Task<IReadOnlyList<RoundResult>> ReadOpenRoundResultsAsync(int max, CancellationToken ct) => inner.ReadOpenRoundResultsAsync(max, ct);

    public Task<bool> SetRoundStateAsync(long roundId, RoundState state, CancellationToken ct) => inner.SetRoundStateAsync(roundId, state, ct);

    public Task SetRoundHandledAsync(long roundId, CancellationToken ct) => inner.SetRoundHandledAsync(roundId, ct);

    public Task<IReadOnlyList<VerifiedScore>> ReadVerifiedScoresAsync(IReadOnlyList<long> userKeys, CancellationToken ct) =>
        inner.ReadVerifiedScoresAsync(userKeys, ct);

    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
