using Tangloop.Engine.Headless;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Api;
using Tangloop.LeaderboardServer;

namespace Tangloop.Game.Tests.Api;

/// <summary>A real leaderboard server on a loopback port with a fresh SQLite file, and a headless world to run requests in.</summary>
public sealed class LeaderboardFixture : IAsyncDisposable
{
    private readonly string dir;

    private LeaderboardFixture(string dir, RunningLeaderboardServer server, HeadlessHarness harness)
    {
        this.dir = dir;
        this.server = server;
        this.harness = harness;
        api = new ServerApi(server.ApiUrl, harness.log, PATIENCE_SECONDS);
        owner = harness.world.CreateNode("Owner").AddComponent<Runner>();
    }

    /// <summary>
    /// Real seconds a request to the fixture's server may take, and a test may wait for one. A fresh server's first
    /// requests on a busy machine can take longer than a player would wait; this bound only stops a hanging test.
    /// </summary>
    public const int PATIENCE_SECONDS = 60;

    public RunningLeaderboardServer server { get; }
    public HeadlessHarness harness { get; }
    public ServerApi api { get; }
    public Runner owner { get; }

    public static async Task<LeaderboardFixture> StartAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tangloop-lb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var server = await LeaderboardServerHost.StartAsync(new LeaderboardServerOptions { SqlitePath = Path.Combine(dir, "lb.db"), RequireVerifiedResults = false }, CancellationToken.None);
        return new LeaderboardFixture(dir, server, new HeadlessHarness());
    }

    /// <summary>Runs a routine on the owner and steps frames until it ends (requests finish in the background).</summary>
    public void Run(System.Collections.IEnumerator routine)
    {
        var co = owner.StartCoroutine(routine);
        var deadline = DateTime.UtcNow.AddSeconds(PATIENCE_SECONDS);
        while (!co.isDone && DateTime.UtcNow < deadline)
        {
            harness.Step();
            Thread.Sleep(1);
        }
        Assert.True(co.isDone, "request did not finish");
    }

    public async ValueTask DisposeAsync()
    {
        harness.Dispose();
        await server.DisposeAsync();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    public sealed class Runner : Component
    {
    }
}
