/*
 * Dispatches on the first argument, case-sensitively: each operator command gets the remaining
 * arguments and its result becomes the exit code, while anything else, including no arguments,
 * starts the web server.
 */
namespace Tangloop.LeaderboardServer;

/// <summary>The standalone server, and the operator commands <c>notify</c> and <c>replay</c>.</summary>
internal sealed class Program
{
    private Program()
    {
    }

    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "notify")
        {
            return await NotifyCommand.RunAsync(args[1..], Console.Out, Console.Error);
        }
        if (args.Length > 0 && args[0] == "replay")
        {
            return await Verification.ReplayCommand.RunAsync(args[1..], Console.Out, Console.Error);
        }
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Sources go in before ReadOptions, which reads that same configuration; the resulting
        // options drive both the registrations and the metrics port, which must be set before
        // Build.
        LeaderboardApp.AddStandaloneSources(builder.Configuration, args);
        var options = LeaderboardApp.ReadOptions(builder.Configuration);
        LeaderboardApp.AddLeaderboard(builder, options);
        Telemetry.MetricsEndpoint.ListenOnMetricsPort(builder, options);
        var app = builder.Build();
        LeaderboardApp.MapLeaderboard(app);
        await app.RunAsync();
        return 0;
    }
}
