/*
 * Splits the command line into the id, the hours and the remaining settings, opens the storage
 * those settings name and sets the notification through LeaderboardService. The change thus passes
 * the same field checks as any other caller's. Messages go to the two writers passed in, and the
 * outcome is the exit code.
 */
using Microsoft.Extensions.Primitives;
using Tangloop.LeaderboardServer.Api;
using Tangloop.LeaderboardServer.Ranking;
using Tangloop.LeaderboardServer.Storage;

namespace Tangloop.LeaderboardServer;

/// <summary>The operator command <c>notify --id ID --hours N</c>: sets a player's notification in the configured storage.</summary>
internal static class NotifyCommand
{
    private const string USAGE = "Usage: notify --id ID --hours N [settings such as --sqlite FILE]";

    /// <summary>
    /// Returns 0 when the notification is set, 1 when the service refuses it, and 2 for missing
    /// arguments or invalid settings. Storage exceptions are not caught here.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        string? id = null, hours = null;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // A trailing --id without a value falls through to the rest, so id stays null and the
            // usage text follows. When an option is repeated, the last value wins.
            if (args[i] == "--id" && i + 1 < args.Length)
            {
                id = args[++i];
            }
            else if (args[i] == "--hours" && i + 1 < args.Length)
            {
                hours = args[++i];
            }
            else
            {
                rest.Add(args[i]);
            }
        }
        if (id is null || hours is null)
        {
            await errors.WriteLineAsync(USAGE);
            return 2;
        }

        var configuration = new ConfigurationBuilder();
        LeaderboardApp.AddStandaloneSources(configuration, [.. rest]);
        var options = LeaderboardApp.ReadOptions(configuration.Build());
        try
        {
            options.Validate();
        }
        catch (InvalidOperationException e)
        {
            await errors.WriteLineAsync(e.Message);
            return 2;
        }

        await using var store = StoreFactory.Create(options);
        // Migrating alone is enough: setting a notification never reads the boards, which exist
        // here only because the service's constructor takes them.
        await store.MigrateAsync(CancellationToken.None);
        await using var boards = new RankedBoards(store, options, Microsoft.Extensions.Logging.Abstractions.NullLogger<RankedBoards>.Instance);
        var service = new LeaderboardService(store, boards, options);
        // Hours stays text so that the service parses it and applies its upper limit.
        var fields = RequestFields.Of(new QueryCollection(new Dictionary<string, StringValues> { ["id"] = id, ["hours"] = hours }));
        var result = await service.SetUserNotificationAsync(fields, CancellationToken.None);
        if (result.Error is not null)
        {
            await errors.WriteLineAsync("Could not set the notification: " + result.Error);
            return 1;
        }
        await output.WriteLineAsync($"Notification set to {result.Data} hours in {StoreFactory.Describe(options)}.");
        return 0;
    }
}
