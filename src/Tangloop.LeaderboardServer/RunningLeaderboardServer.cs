namespace Tangloop.LeaderboardServer;

/// <summary>A leaderboard server running inside this process; disposing it stops the server and closes storage.</summary>
public sealed class RunningLeaderboardServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    internal RunningLeaderboardServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The background replayer of round records (tests wait on it).</summary>
    internal Verification.RoundVerifier Verifier => app.Services.GetRequiredService<Verification.RoundVerifier>();

    /// <summary>Where the server listens, such as http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The game's API base address: <see cref="BaseAddress"/> with the path /Tangloop/api (no trailing slash).</summary>
    public string ApiUrl => ApiUrlAt(BaseAddress);

    /// <summary>The first time-service address, answering <c>{"dateTime": …}</c>.</summary>
    public string TimeApiUrl => TimeApiUrlAt(BaseAddress);

    /// <summary>The second time-service address, answering <c>{"datetime": …}</c>.</summary>
    public string WorldTimeApiUrl => WorldTimeApiUrlAt(BaseAddress);

    /// <summary>The game's API base address of a server at <paramref name="baseAddress"/>, known before it has started.</summary>
    public static string ApiUrlAt(Uri baseAddress) => new Uri(baseAddress, LeaderboardApp.API_BASE).ToString();

    /// <summary>The first time-service address of a server at <paramref name="baseAddress"/>.</summary>
    public static string TimeApiUrlAt(Uri baseAddress) => new Uri(baseAddress, "/api/Time/current/zone?timeZone=UTC").ToString();

    /// <summary>The second time-service address of a server at <paramref name="baseAddress"/>.</summary>
    public static string WorldTimeApiUrlAt(Uri baseAddress) => new Uri(baseAddress, "/api/timezone/Etc/UTC").ToString();

    /// <summary>Stops taking requests, lets running ones finish, and closes storage.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1)
        {
            return;
        }
        try
        {
            await app.StopAsync(ct);
        }
        finally
        {
            // Only one call gets here: a failed stop must still close the storage.
            await app.DisposeAsync();
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
