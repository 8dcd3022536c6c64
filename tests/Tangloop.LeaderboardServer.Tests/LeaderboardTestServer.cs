/*
 * Runs the leaderboard application in memory, so tests send requests through the test host rather
 * than a socket. StartAsync adds the services, maps the routes and starts the host, then hands the
 * application to the constructor, which takes the client from it. DisposeAsync releases the client
 * before it stops the host.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Logging;

namespace Tangloop.LeaderboardServer.Tests;

/// <summary>The server on ASP.NET Core's test host, with a client that speaks the game's wire format.</summary>
public sealed class LeaderboardTestServer : LeaderboardClient, IAsyncDisposable
{
    private readonly WebApplication app;

    private LeaderboardTestServer(WebApplication app, LeaderboardServerOptions options)
        : base(app.GetTestClient(), options)
    {
        this.app = app;
    }

    public static async Task<LeaderboardTestServer> StartAsync(LeaderboardServerOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        // The default sources go, so environment variables and settings files on the machine
        // running the tests do not reach the configuration.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        builder.WebHost.UseTestServer();
        LeaderboardApp.AddLeaderboard(builder, options);
        var app = builder.Build();
        LeaderboardApp.MapLeaderboard(app);
        await app.StartAsync();
        return new LeaderboardTestServer(app, options);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
