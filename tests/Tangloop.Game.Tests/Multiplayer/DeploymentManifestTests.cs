/*
 * Reads the deployment files as text and compares them with the server code, so that a renamed
 * setting or a changed path or port fails here first. Command lines are cut out by regular
 * expression and passed through the match server's own settings loader, while leaderboard variable
 * names are looked up by reflection among the option class's properties. The files come from the
 * source tree, so its root is searched for upwards from the test binaries.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.LeaderboardServer;
using Tangloop.MatchServer.Health;

namespace Tangloop.Game.Tests.Multiplayer;

/// <summary>
/// The container builds and Kubernetes manifests under deploy/ cannot run here (no container runtime or cluster);
/// what they tell the servers can be checked: their command lines and settings load, and their probes ask paths
/// the servers answer.
/// </summary>
public sealed class DeploymentManifestTests
{
    private static readonly string root = FindRoot();

    [Fact]
    public void The_match_server_manifest_and_image_run_the_server_with_settings_it_accepts()
    {
        var manifest = File.ReadAllText(Path.Combine(root, "deploy/kubernetes/match-server.yaml"));
        // The pattern needs the arguments as a JSON array on one line; without a match the
        // deserializer gets an empty text and throws.
        var args = JsonSerializer.Deserialize<string[]>(Regex.Match(manifest, @"^\s*args: (\[.*\])\s*$", RegexOptions.Multiline).Groups[1].Value)!;
        var s = MatchServerSettings.Load(args, new Dictionary<string, string?>());
        Assert.False(s.useDebugConfig);
        Assert.Equal((ushort)3000, s.port);
        Assert.Equal(8080, s.healthPort);
        Assert.Equal(9464, s.metricsPort);
        Assert.InRange(s.sockets, 1, Tangloop.Engine.Net.NetDriver.MAX_SOCKETS);
        Assert.Equal(4, s.maxConnectionsPerAddress);

        // The kubelet waits longer than the server drains, or it would cut the matches short itself.
        var grace = int.Parse(Regex.Match(manifest, @"terminationGracePeriodSeconds: (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(s.drainSeconds > 0 && grace > s.drainSeconds, $"grace {grace} s, drain {s.drainSeconds} s");
        // The path comes from the server's constant, but the rest must match to the space, so
        // reformatting the probe also fails.
        Assert.Contains($"path: {HealthEndpoint.READY_PATH}, port: health", manifest);
        Assert.Contains($"path: {HealthEndpoint.LIVE_PATH}, port: health", manifest);
        Assert.Contains("containerPort: 3000, protocol: UDP", manifest);

        // The image's default command is the same server.
        var docker = File.ReadAllText(Path.Combine(root, "deploy/match-server/Dockerfile"));
        var cmd = JsonSerializer.Deserialize<string[]>(Regex.Match(docker, @"^CMD (\[.*\])\s*$", RegexOptions.Multiline).Groups[1].Value)!;
        var fromImage = MatchServerSettings.Load(cmd, new Dictionary<string, string?>());
        // Only these four values must agree; others, such as the socket count, are not compared
        // between image and manifest.
        Assert.Equal((s.port, s.healthPort, s.metricsPort, s.drainSeconds), (fromImage.port, fromImage.healthPort, fromImage.metricsPort, fromImage.drainSeconds));
    }

    [Fact]
    public void The_leaderboard_manifest_sets_only_settings_the_server_has_and_probes_its_health_path()
    {
        var manifest = File.ReadAllText(Path.Combine(root, "deploy/kubernetes/leaderboard.yaml"));
        // Takes the part after the double underscore, so
        // TANGLOOP_Leaderboard__PostgresConnectionString gives PostgresConnectionString.
        var names = Regex.Matches(manifest, @"TANGLOOP_Leaderboard__(\w+)").Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.Contains("PostgresConnectionString", names);
        // The set compares case-sensitively, so a variable spelt with other capitals fails.
        var properties = typeof(LeaderboardServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name).ToHashSet();
        Assert.All(names, n => Assert.Contains(n, properties));
        Assert.Contains("path: /health, port: http", manifest);
        Assert.Matches(@"replicas: [2-9]", manifest);
    }

    private static string FindRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Tangloop.slnx")))
        {
            // The base directory ends in a separator, so the first step from /a/b/ gives only
            // /a/b; above the file system root the result is null, which ends the loop.
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new InvalidOperationException("repository root not found");
    }
}
