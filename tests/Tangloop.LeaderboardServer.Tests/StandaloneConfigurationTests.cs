/*
 * Starts the real program in this process, configured only through environment variables, and
 * checks that two settings arrive: the version appears in a reply and the database file appears at
 * the given path.
 */
using Microsoft.AspNetCore.Mvc.Testing;

namespace Tangloop.LeaderboardServer.Tests;

public sealed class StandaloneConfigurationTests
{
    [Fact]
    public async Task The_standalone_server_takes_its_settings_from_TANGLOOP_environment_variables()
    {
        var directory = Path.Combine(Path.GetTempPath(), "tangloop-lb-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(directory, "standalone.db");
        // No other test reads these: the rest build their options in code.
        Environment.SetEnvironmentVariable("TANGLOOP_Leaderboard__MinSupportedVersion", "4");
        Environment.SetEnvironmentVariable("TANGLOOP_Leaderboard__SqlitePath", file);
        try
        {
            await using (var factory = new WebApplicationFactory<Program>())
            {
                using var client = factory.CreateClient();
                using var response = await client.GetAsync("/Tangloop/api/getMinSupportedVersion.php");
                Assert.Equal(4, (await Envelope.ReadAsync(response)).Ok().Data.GetInt32());
            }
            // The test does not create the folder, so the file's presence shows that the server
            // made both.
            Assert.True(File.Exists(file));
        }
        finally
        {
            // Environment variables belong to the whole process and would otherwise reach later
            // tests.
            Environment.SetEnvironmentVariable("TANGLOOP_Leaderboard__MinSupportedVersion", null);
            Environment.SetEnvironmentVariable("TANGLOOP_Leaderboard__SqlitePath", null);
            // Pooled connections can keep the file open, which blocks deletion on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }
}
