namespace Tangloop.LeaderboardServer.Tests;

/// <summary>One test's database, clock and running server, torn down together.</summary>
public sealed class Rig : IAsyncDisposable
{
    /// <summary>A Wednesday noon, far from any week boundary.</summary>
    public static readonly DateTimeOffset WEDNESDAY = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    private Rig(TestDatabase database, ManualClock clock, LeaderboardTestServer server)
    {
        Database = database;
        Clock = clock;
        Server = server;
    }

    public TestDatabase Database { get; }

    public ManualClock Clock { get; }

    public LeaderboardTestServer Server { get; private set; }

    public static async Task<Rig> StartAsync(Backend backend, DateTimeOffset? now = null, Action<LeaderboardServerOptions>? configure = null)
    {
        var database = await TestDatabase.CreateAsync(backend);
        var clock = new ManualClock(now ?? WEDNESDAY);
        var options = database.Options(clock);
        configure?.Invoke(options);
        return new Rig(database, clock, await LeaderboardTestServer.StartAsync(options));
    }

    /// <summary>Stops the server and starts a new one on the same database.</summary>
    public async Task RestartAsync()
    {
        var options = Server.Options;
        await Server.DisposeAsync();
        Server = await LeaderboardTestServer.StartAsync(options);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        await Database.DisposeAsync();
    }
}
