namespace Tangloop.LeaderboardBench;

/// <summary>
/// The ceiling to compare with: ASP.NET Core answering the leaderboard's success envelope from a
/// constant, with no storage, boards, routing groups or limits, in a process of its own.
/// </summary>
internal static class BareJsonServer
{
    public const string MODE = "bare";
    public const string PATH = "/json";

    public static async Task RunAsync(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole().AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information).SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        var envelope = new Envelope(true, "ok", null);
        app.MapGet(PATH, () => Results.Json(envelope));
        await app.RunAsync();
    }

    private sealed record Envelope(bool success, string data, string? error);
}
