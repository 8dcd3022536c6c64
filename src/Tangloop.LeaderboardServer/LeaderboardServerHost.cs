using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Tangloop.LeaderboardServer;

/// <summary>Runs the leaderboard server inside another process, such as the desktop game for a player on their own.</summary>
public static class LeaderboardServerHost
{
    /// <summary>
    /// Starts a server on 127.0.0.1 (plain HTTP, loopback only) with exactly the given settings:
    /// no settings file, environment variable or command line of the host process is read.
    /// Returns once storage is migrated and the server listens.
    /// </summary>
    /// <param name="options">Settings; typically <see cref="LeaderboardServerOptions.SqlitePath"/> in the game's data directory.</param>
    /// <param name="ct">Cancels the start.</param>
    /// <param name="configureLogging">Where the server logs; by default warnings and errors go to the console.</param>
    /// <param name="port">The port to listen on; 0 (the default) takes a free one.</param>
    public static async Task<RunningLeaderboardServer> StartAsync(LeaderboardServerOptions options, CancellationToken ct, Action<ILoggingBuilder>? configureLogging = null, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        if (configureLogging is null)
        {
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        }
        else
        {
            configureLogging(builder.Logging);
        }
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, port, Api.EnvelopeConnections.Use);
            if (options.MetricsPort is { } metricsPort)
            {
                kestrel.Listen(IPAddress.Loopback, metricsPort);
            }
        });
        // Signals belong to the program around the server, which stops it when it quits; a stop then
        // waits only briefly for requests still running.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        LeaderboardApp.AddLeaderboard(builder, options);
        var app = builder.Build();
        LeaderboardApp.MapLeaderboard(app);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .First(a => options.MetricsPort is null || new Uri(a).Port != options.MetricsPort);
        return new RunningLeaderboardServer(app, new Uri(address.TrimEnd('/') + "/"));
    }
}
