namespace Tangloop.LeaderboardServer;

/// <summary>
/// The lifetime of a leaderboard server inside another program: it watches no console and no signal.
/// ASP.NET Core's default lifetime catches SIGTERM and Ctrl+C for itself and stops only the server, so the
/// program around it would never hear them; that program decides when the server stops.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
