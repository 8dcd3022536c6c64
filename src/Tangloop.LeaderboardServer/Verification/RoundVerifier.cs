using System.Threading.Channels;
using Tangloop.LeaderboardServer.Ranking;
using Tangloop.LeaderboardServer.Storage;

namespace Tangloop.LeaderboardServer.Verification;

/// <summary>
/// Plays round records again in the background, off the request path: each stored round result with a
/// waiting record is replayed (at most <see cref="LeaderboardServerOptions.VerificationWorkers"/> at once, each
/// bounded by <see cref="LeaderboardServerOptions.MaxReplaySeconds"/>), marked verified or refused, and then,
/// where the boards take it, added to the results so its best reaches the boards. Work left over from a
/// stop is picked up at the next start.
/// </summary>
internal sealed class RoundVerifier : BackgroundService
{
    private readonly ILeaderboardStore store;
    private readonly RankedBoards boards;
    private readonly LeaderboardServerOptions options;
    private readonly ILogger<RoundVerifier> log;
    private readonly Channel<long> queue = Channel.CreateUnbounded<long>();
    private readonly SemaphoreSlim sweep = new(1, 1);
    private int inFlight;

    public RoundVerifier(ILeaderboardStore store, RankedBoards boards, LeaderboardServerOptions options, ILogger<RoundVerifier> log)
    {
        this.store = store;
        this.boards = boards;
        this.options = options;
        this.log = log;
    }

    /// <summary>Round results decided since start (verified, refused, or added unverified); tests wait on it.</summary>
    public int handledCount => Volatile.Read(ref handled);

    private int handled;

    /// <summary>Whether nothing is queued or running.</summary>
    public bool isIdle => Volatile.Read(ref inFlight) == 0;

    /// <summary>Asks for the open round results to be worked through (after a new one was stored).</summary>
    public void Wake()
    {
        Interlocked.Increment(ref inFlight);
        if (!queue.Writer.TryWrite(0))
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        Wake();
        await foreach (var _ in queue.Reader.ReadAllAsync(stoppingToken))
        {
            try
            {
                await SweepAsync(stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The rows stay open and are tried again with the next wake or start.
                log.LogError("Could not verify round records because {Error}", e.Message);
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
        }
    }

    private async Task SweepAsync(CancellationToken ct)
    {
        await sweep.WaitAsync(ct);
        try
        {
            while (true)
            {
                var open = await store.ReadOpenRoundResultsAsync(64, ct);
                if (open.Count == 0)
                {
                    return;
                }
                await Parallel.ForEachAsync(open, new ParallelOptions { MaxDegreeOfParallelism = options.VerificationWorkers, CancellationToken = ct },
                    async (row, token) => await HandleAsync(row, token));
                try
                {
                    await boards.RefreshAsync(ct);
                }
                catch (System.Data.Common.DbException)
                {
                    // The results are stored; they reach the boards with the next refresh.
                }
            }
        }
        finally
        {
            sweep.Release();
        }
    }

    private async Task HandleAsync(RoundResult row, CancellationToken ct)
    {
        var state = row.State;
        if (state == RoundState.Pending)
        {
            var round = row.Round;
            var budget = TimeSpan.FromSeconds(options.MaxReplaySeconds);
            // The replay is plain computation on this thread: the round's code keeps its world per thread.
            var reason = round == null ? "no record" : await Task.Run(() => RoundCheck.Replay(round, budget), ct);
            state = reason == null ? RoundState.Verified : RoundState.Refused;
            if (state == RoundState.Verified && !await store.SetRoundStateAsync(row.RoundId, RoundState.Verified, ct))
            {
                reason = "the record proved another result already";
                state = RoundState.Refused;
            }
            if (state == RoundState.Refused)
            {
                await store.SetRoundStateAsync(row.RoundId, RoundState.Refused, ct);
                log.LogInformation("Round record {Round} left unverified because {Reason}", row.RoundId, reason);
            }
        }
        if (!row.Handled)
        {
            // Verified before added: a refresh between the two finds the best already verified.
            if (state == RoundState.Verified || !options.RequireVerifiedResults)
            {
                await store.AddResultAsync(row.Result, ct);
            }
            await store.SetRoundHandledAsync(row.RoundId, ct);
        }
        Interlocked.Increment(ref handled);
    }
}
