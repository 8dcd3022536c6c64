/*
 * Runs the service's one-time setup while the host starts, then logs which storage is in use. The
 * host awaits the start call, so an exception from the migration or the board load ends the
 * startup instead of leaving a server with empty boards.
 */
using Tangloop.LeaderboardServer.Storage;

namespace Tangloop.LeaderboardServer;

/// <summary>Migrates storage and loads the boards before the server takes requests.</summary>
internal sealed class LeaderboardStartup : IHostedService
{
    private readonly LeaderboardService service;
    private readonly LeaderboardServerOptions options;
    private readonly ILogger<LeaderboardStartup> logger;

    public LeaderboardStartup(LeaderboardService service, LeaderboardServerOptions options, ILogger<LeaderboardStartup> logger)
    {
        this.service = service;
        this.options = options;
        this.logger = logger;
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await service.InitializeAsync(cancellationToken);
        // Logged after the await, so this line appears only once storage is migrated and the
        // boards are loaded.
        logger.LogInformation("Leaderboard storage: {Storage}, minimum supported version {Version}",
            StoreFactory.Describe(options), options.MinSupportedVersion);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
