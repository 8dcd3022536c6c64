using System.Data.Common;
using Tangloop.LeaderboardServer.Api;
using Tangloop.LeaderboardServer.Ranking;
using Tangloop.LeaderboardServer.Storage;
using Tangloop.LeaderboardServer.Verification;

namespace Tangloop.LeaderboardServer;

/// <summary>The eight operations and the notification setting, on top of storage and the in-memory boards.</summary>
internal sealed class LeaderboardService
{
    /// <summary>Longest notification an operator can set, about eleven years.</summary>
    public const int MAX_NOTIFICATION_HOURS = 100_000;

    private readonly ILeaderboardStore store;
    private readonly RankedBoards boards;
    private readonly LeaderboardServerOptions options;
    private readonly UserKeyCache userKeys = new();
    private readonly RoundVerifier? verifier;

    public LeaderboardService(ILeaderboardStore store, RankedBoards boards, LeaderboardServerOptions options, RoundVerifier? verifier = null)
    {
        this.store = store;
        this.boards = boards;
        this.options = options;
        this.verifier = verifier;
    }

    private DateTimeOffset Now => options.Clock.GetUtcNow();

    /// <summary>Migrates storage and loads the boards, so the first request does not pay for it.</summary>
    public async Task InitializeAsync(CancellationToken ct)
    {
        await store.MigrateAsync(ct);
        await boards.RefreshAsync(ct);
    }

    public async Task<ApiResult> CreateUserAsync(RequestFields fields, CancellationToken ct)
    {
        var name = fields.Text("name");
        var pictureId = fields.Int32Count("pictureId");
        if (fields.Error is not null)
        {
            return ApiResult.Fail(StatusCodes.Status400BadRequest, fields.Error);
        }
        if (PlayerName.Check(name!, out var normalized) is { } nameError)
        {
            return ApiResult.Fail(StatusCodes.Status400BadRequest, nameError);
        }
        var id = PlayerId.NewId();
        if (!await store.CreateUserAsync(PlayerId.Hash(id), normalized, PlayerName.KeyOf(normalized), pictureId!.Value, Now.ToUnixTimeSeconds(), ct))
        {
            return ApiResult.Fail(StatusCodes.Status409Conflict, ApiErrors.NAME_TAKEN);
        }
        return ApiResult.Ok(id);
    }

    public async Task<ApiResult> UpdateUserAsync(RequestFields fields, CancellationToken ct)
    {
        var id = fields.Id();
        var name = fields.Text("name", required: false);
        var pictureId = fields.Int32Count("pictureId", required: false);
        if (fields.Error is not null)
        {
            return ApiResult.Fail(StatusCodes.Status400BadRequest, fields.Error);
        }
        if (name is null && pictureId is null)
        {
            return ApiResult.Fail(StatusCodes.Status400BadRequest, ApiErrors.NOTHING_TO_UPDATE);
        }
        string? normalized = null;
        if (name is not null && PlayerName.Check(name, out normalized) is { } nameError)
        {
            return ApiResult.Fail(StatusCodes.Status400BadRequest, nameError);
        }
        var outcome = await store.UpdateUserAsync(PlayerId.Hash(id!), normalized, normalized is null ? null : PlayerName.KeyOf(normalized), pictureId, ct);
        return outcome switch
        {
            UpdateUserOutcome.UnknownUser => ApiResult.Fail(StatusCodes.Status404NotFound, ApiErrors.UNKNOWN_ID),
            UpdateUserOutcome.NameTaken => ApiResult.Fail(StatusCodes.Status409Conflict, ApiErrors.NAME_TAKEN),
            _ => ApiResult.Ok("updated"),
        };
    }

    public async Task<ApiResult> UpdateHighscoreAsync(RequestFields fields, CancellationToken ct)
    {
        var id = fields.Id();
        var time = fields.Int32Count("time");
        var highscore = fields.Int32Count("highscore");
        var proof = fields.Text("proof");
        var timestamp = fields.Count("highscoreTimestamp", long.MaxValue, required: false);
        var roundText = fields.Text(ROUND_FIELD, required: false);
        if (fields.Error is not null)
        {
            return ApiResult.Fail(StatusCodes.Status400BadRequest, fields.Error);
        }
        if (!ResultProof.Matches(proof!, id!, time!.Value, highscore!.Value, timestamp, options.ProofSalt))
        {
            return ApiResult.Fail(StatusCodes.Status403Forbidden, ApiErrors.INVALID_PROOF);
        }
        var userKey = await FindUserAsync(id!, ct);
        if (userKey is null)
        {
            return ApiResult.Fail(StatusCodes.Status404NotFound, ApiErrors.UNKNOWN_ID);
        }
        if (await CheckPlausibleAsync(userKey.Value, time.Value, highscore.Value, timestamp, ct) is { } implausible)
        {
            return ApiResult.Fail(StatusCodes.Status422UnprocessableEntity, implausible);
        }
        var now = Now.ToUnixTimeSeconds();
        // A game's week is the one it ended in; a clock ahead of ours cannot seed a week that has not begun.
        long? week = timestamp is null ? null : WeekCalendar.WeekStartOf(Math.Min(timestamp.Value, now));
        var result = new GameResult(userKey.Value, time.Value, highscore.Value, timestamp, week, now);
        if (roundText is not null || options.RequireVerifiedResults)
        {
            return await AddRoundResultAsync(result, id!, roundText, ct);
        }
        var stored = await store.AddResultAsync(result, ct);
        // The reply waits until the result is on this instance's boards, so the player's next rank shows it
        // while readers never wait for refreshes themselves.
        try
        {
            await boards.RefreshAsync(ct);
        }
        catch (DbException)
        {
            // The result is stored (and logged by the boards); it reaches the boards with the next refresh.
        }
        return ApiResult.Ok(stored ? "stored" : "already stored");
    }

    /// <summary>The optional form field with the round record behind a result (base64url).</summary>
    public const string ROUND_FIELD = "round";

    /// <summary>
    /// A result that comes with a round record, or any result where the boards take verified results only.
    /// The record's cheap checks run now, while the player's id is at hand; the replay runs in the
    /// background. Where the boards take every result, it is added to them right away and only its mark
    /// waits; where they take verified ones only, it waits for the replay and stays stored either way.
    /// </summary>
    private async Task<ApiResult> AddRoundResultAsync(GameResult result, string id, string? roundText, CancellationToken ct)
    {
        byte[]? round = null;
        string? refusal = null;
        if (roundText is not null)
        {
            round = DecodeRound(roundText);
            refusal = round == null
                ? "the record is not base64url"
                : RoundCheck.Precheck(round, id, result.Highscore, result.Time);
        }
        var state = round == null ? (roundText == null ? RoundState.Unverified : RoundState.Refused) : refusal == null ? RoundState.Pending : RoundState.Refused;
        var rankNow = !options.RequireVerifiedResults;
        var digest = round == null ? null : System.Security.Cryptography.SHA256.HashData(round);
        var stored = await store.AddRoundResultAsync(result, round, digest, state, handled: rankNow || state != RoundState.Pending, ct);
        if (stored is null)
        {
            return ApiResult.Ok("already stored");
        }
        if (rankNow)
        {
            await store.AddResultAsync(result, ct);
            try
            {
                await boards.RefreshAsync(ct);
            }
            catch (DbException)
            {
                // Stored; it reaches the boards with the next refresh.
            }
        }
        if (state == RoundState.Pending)
        {
            verifier?.Wake();
        }
        return ApiResult.Ok("stored");
    }

    // Base64url without padding, as the game sends it; also the plain alphabet, for hand-made requests.
    private static byte[]? DecodeRound(string text)
    {
        var normalized = text.Replace('-', '+').Replace('_', '/');
        var padded = normalized.PadRight(normalized.Length + ((4 - (normalized.Length % 4)) % 4), '=');
        var bytes = new byte[padded.Length / 4 * 3];
        return Convert.TryFromBase64String(padded, bytes, out var written) ? bytes[..written] : null;
    }

    public async Task<ApiResult> GetUserRankAsync(RequestFields fields, CancellationToken ct)
    {
        var id = fields.Id();
        if (fields.Error is not null)
        {
            return ApiResult.Fail(StatusCodes.Status400BadRequest, fields.Error);
        }
        var userKey = await FindUserAsync(id!, ct);
        if (userKey is null)
        {
            return ApiResult.Fail(StatusCodes.Status404NotFound, ApiErrors.UNKNOWN_ID);
        }
        var now = Now;
        await boards.BeforeReadAsync(ct);
        var (allTime, weekly) = boards.RanksOf(userKey.Value);
        return ApiResult.Ok(new UserRankDTO(allTime, weekly, WeekCalendar.RemainingSeconds(now)));
    }

    public async Task<ApiResult> GetLeaderboardAsync(RequestFields fields, bool isWeekly, CancellationToken ct)
    {
        fields.Id();
        var offset = fields.Int32Count("offset");
        if (fields.Error is not null)
        {
            return ApiResult.Fail(StatusCodes.Status400BadRequest, fields.Error);
        }
        await boards.BeforeReadAsync(ct);
        var page = boards.Page(isWeekly, offset!.Value, LeaderboardServerOptions.PAGE_SIZE);
        var keys = new long[page.Count];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = page[i].UserKey;
        }
        var cards = await store.ReadPlayerCardsAsync(keys, ct);
        var verified = await VerifiedMarks.OfPageAsync(store, keys, isWeekly, Now, ct);
        var entries = new List<LeaderboardEntryDTO>(page.Count);
        foreach (var entry in page)
        {
            if (cards.TryGetValue(entry.UserKey, out var card))
            {
                entries.Add(new LeaderboardEntryDTO(entry.Score, card.Name, card.PictureId, verified.Contains((entry.UserKey, entry.Score))));
            }
        }
        return ApiResult.Ok(entries);
    }

    public ApiResult GetMinSupportedVersion() => ApiResult.Ok(options.MinSupportedVersion);

    public async Task<ApiResult> GetUserNotificationAsync(RequestFields fields, CancellationToken ct)
    {
        var id = fields.Id();
        if (fields.Error is not null)
        {
            return ApiResult.Fail(StatusCodes.Status400BadRequest, fields.Error);
        }
        var state = await store.ReadNotificationAsync(PlayerId.Hash(id!), ct);
        if (!state.UserFound)
        {
            return ApiResult.Fail(StatusCodes.Status404NotFound, ApiErrors.UNKNOWN_ID);
        }
        var remaining = (state.Until ?? 0) - Now.ToUnixTimeSeconds();
        // Rounded up: a notification set for 30 hours reads 30 until a full hour has passed.
        return ApiResult.Ok(remaining <= 0 ? 0 : (int)((remaining + 3599) / 3600));
    }

    /// <summary>Sets the player's notification to run for the given hours from now; 0 clears it.</summary>
    public async Task<ApiResult> SetUserNotificationAsync(RequestFields fields, CancellationToken ct)
    {
        var id = fields.Id();
        var hours = fields.Count("hours", MAX_NOTIFICATION_HOURS);
        if (fields.Error is not null)
        {
            return ApiResult.Fail(StatusCodes.Status400BadRequest, fields.Error);
        }
        long? until = hours == 0 ? null : Now.ToUnixTimeSeconds() + hours!.Value * 3600;
        if (!await store.SetNotificationAsync(PlayerId.Hash(id!), until, ct))
        {
            return ApiResult.Fail(StatusCodes.Status404NotFound, ApiErrors.UNKNOWN_ID);
        }
        return ApiResult.Ok(hours);
    }

    /// <summary>Null when a round can end with this score after this many seconds; otherwise why it cannot.</summary>
    private async Task<string?> CheckPlausibleAsync(long userKey, int time, int highscore, long? timestamp, CancellationToken ct)
    {
        if (time == 0 && highscore > 0)
        {
            // The one zero-second score the game sends is the device's best, without timestamp, right after the
            // account was created, so before the account has a result of its own. Once it has, such a score may
            // repeat what is on the board (the retry of a lost reply) but never raise it.
            if (timestamp is not null)
            {
                return ApiErrors.SCORE_WITHOUT_TIME;
            }
            // This instance's own results are on the boards once their reply went out; no refresh to wait for.
            await boards.BeforeReadAsync(ct);
            var best = boards.AllTimeBestOf(userKey);
            return best is null || highscore <= best ? null : ApiErrors.SCORE_WITHOUT_TIME;
        }
        var max = ResultBound.MaxScore(time);
        return highscore > max ? ApiErrors.ScoreTooHigh(max, time) : null;
    }

    private async Task<long?> FindUserAsync(string id, CancellationToken ct)
    {
        var hash = PlayerId.Hash(id);
        if (userKeys.TryGet(hash, out var cached))
        {
            return cached;
        }
        var found = await store.FindUserAsync(hash, ct);
        if (found is not null)
        {
            userKeys.Add(hash, found.Value);
        }
        return found;
    }
}
