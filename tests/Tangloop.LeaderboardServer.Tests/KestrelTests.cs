/*
 * Starts the embedded server on a real loopback port and plays one client's session against it.
 * The test creates a user, submits a result with its proof, reads the ranks, asks both time
 * addresses and sends an oversized form. The submission and the rank need the id from the first
 * reply. At the end the server is disposed and a further request must fail.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Tangloop.LeaderboardServer.Tests;

public sealed class KestrelTests
{
    [Fact]
    public async Task The_embedded_server_listens_on_a_free_loopback_port_until_disposed()
    {
        var directory = Path.Combine(Path.GetTempPath(), "tangloop-lb-" + Guid.NewGuid().ToString("N"));
        // The test creates neither the temporary directory nor its data folder, so starting up has
        // to cope with a path that does not exist yet.
        var options = new LeaderboardServerOptions { SqlitePath = Path.Combine(directory, "data", "leaderboard.db"), RequireVerifiedResults = false };
        var server = await LeaderboardServerHost.StartAsync(options, CancellationToken.None, logging => { });
        try
        {
            Assert.Equal("127.0.0.1", server.BaseAddress.Host);
            // The address must report the port really bound, not a 0 that asks for any free one.
            Assert.NotEqual(0, server.BaseAddress.Port);
            Assert.EndsWith("/Tangloop/api", server.ApiUrl);
            using var http = new HttpClient();

            using var created = await http.PostAsync(server.ApiUrl + "/createUser.php",
                new FormUrlEncodedContent([new("name", "Kestrel"), new("pictureId", "1")]));
            var id = (await Envelope.ReadAsync(created)).Ok().Data.GetString()!;
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            // The options above set no salt, so the default one applies. The form below must
            // repeat the same id, time, score and timestamp, or the proof would not belong to it.
            var proof = ResultProof.Compute(id, 420, 1234, now, ProofSalt.DefaultProofSalt);
            using var submitted = await http.PostAsync(server.ApiUrl + "/updateHighscore.php", new FormUrlEncodedContent(
                [new("id", id), new("time", "420"), new("highscore", "1234"), new("proof", proof), new("highscoreTimestamp", now.ToString(System.Globalization.CultureInfo.InvariantCulture))]));
            (await Envelope.ReadAsync(submitted)).Ok();
            using var rank = await http.GetAsync(server.ApiUrl + "/getUserRank.php?id=" + id);
            var data = (await Envelope.ReadAsync(rank)).Ok().Data;
            // The only player with a result is first on both boards.
            Assert.Equal(1, data.GetProperty("allTimeRank").GetInt32());
            Assert.Equal(1, data.GetProperty("weeklyRank").GetInt32());

            var time = await http.GetFromJsonAsync<JsonElement>(server.TimeApiUrl);
            Assert.True(time.TryGetProperty("dateTime", out _));
            var worldTime = await http.GetFromJsonAsync<JsonElement>(server.WorldTimeApiUrl);
            Assert.True(worldTime.TryGetProperty("datetime", out _));

            // A body of 100,000 bytes must still be answered with a readable envelope, not just a
            // dropped connection.
            using var big = await http.PostAsync(server.ApiUrl + "/createUser.php", new StreamContent(new MemoryStream(new byte[100_000]))
            {
                Headers = { ContentType = new("application/x-www-form-urlencoded") },
            });
            (await Envelope.ReadAsync(big)).Failed("Request too large");
        }
        finally
        {
            // Runs even when an assertion fails, so the port and the database are released.
            await server.DisposeAsync();
        }
        // A new client has no pooled connection, so its request must open one, and that fails once
        // nothing listens on the port.
        using var after = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => after.GetAsync(server.ApiUrl + "/getMinSupportedVersion.php"));
        Directory.Delete(directory, recursive: true);
    }
}
