/*
 * Runs a leaderboard server in-process for one test and fills it through its own HTTP endpoints.
 * StartAsync is the way in, as the constructor is private: it gives each instance its own
 * directory and database, then AddPlayerAsync creates users and scores through PostAsync, which
 * fails the test on a refused request. Disposal ends the client and the server before it removes
 * the directory.
 */
using System.Globalization;
using System.Text.Json;
using Tangloop.Game.Scripts.Api;
using Tangloop.LeaderboardServer;

namespace Tangloop.Game.Tests.LeaderboardAndSettings;

/// <summary>A real leaderboard server on a loopback port with a fresh SQLite file and no write limit, filled over real HTTP.</summary>
internal sealed class BoardServer : IAsyncDisposable
{
    private readonly string dir;
    private readonly HttpClient http = new();

    private BoardServer(string dir, RunningLeaderboardServer server)
    {
        this.dir = dir;
        this.server = server;
    }

    public RunningLeaderboardServer server { get; }

    public string apiUrl => server.ApiUrl;

    public static async Task<BoardServer> StartAsync()
    {
        // The GUID keeps servers of tests running side by side from sharing a database file.
        var dir = Path.Combine(Path.GetTempPath(), "tangloop-boards-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var options = new LeaderboardServerOptions { SqlitePath = Path.Combine(dir, "lb.db"), WriteRequestsPerMinute = 0, RequireVerifiedResults = false };
        return new BoardServer(dir, await LeaderboardServerHost.StartAsync(options, CancellationToken.None));
    }

    /// <summary>Creates a player and, for a score above 0, submits it: stamped now (both boards) or without a stamp (all-time only).</summary>
    public async Task<string> AddPlayerAsync(string name, int score, int pictureId = 0, bool weekly = true)
    {
        var id = (await PostAsync("/createUser.php", new() { ["name"] = name, ["pictureId"] = pictureId.ToString(CultureInfo.InvariantCulture) })).GetString()!;
        if (score > 0)
        {
            // The proof comes from a DTO built with the same id, time and score as the form below,
            // so change these values in both places together.
            var result = weekly ? new UpdateHighscoreDTO(id, 3600, score, DateTime.UtcNow) : new UpdateHighscoreDTO(id, 3600, score);
            var fields = new Dictionary<string, string> { ["id"] = id, ["time"] = "3600", ["highscore"] = score.ToString(CultureInfo.InvariantCulture), ["proof"] = result.proof! };
            if (result.highscoreTimestamp != null)
            {
                // Sends the stamp the DTO holds; a second clock reading could differ from it.
                fields["highscoreTimestamp"] = result.highscoreTimestamp.Value.ToString(CultureInfo.InvariantCulture);
            }
            await PostAsync("/updateHighscore.php", fields);
        }
        return id;
    }

    private async Task<JsonElement> PostAsync(string path, Dictionary<string, string> fields)
    {
        using var reply = await http.PostAsync(apiUrl + path, new FormUrlEncodedContent(fields));
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        Assert.True(doc.RootElement.GetProperty("success").GetBoolean(), path + " failed: " + doc.RootElement);
        // The clone outlives the JsonDocument, which is disposed on return and would invalidate
        // its elements.
        return doc.RootElement.GetProperty("data").Clone();
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        // The server goes first because its database lies in the directory deleted next; an
        // IOException from that deletion is ignored, so leftovers do not fail a test.
        await server.DisposeAsync();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
