/*
 * Checks how MatchServerSettings.Load merges its sources: defaults, then a JSON file, then
 * environment variables, then command line options, each overriding the one before. The tests pass
 * arguments and an environment dictionary straight to Load, so the variables of the real process
 * play no part. Settings files go into a temporary directory that the constructor creates and
 * Dispose removes. Some defaults depend on the processor count, so those are compared with the
 * default functions, which have a table test of their own.
 */
using Tangloop.Game.Scripts.Multiplayer;

namespace Tangloop.Game.Tests.Multiplayer;

public sealed class MatchServerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own directory and
    /// files cannot clash between parallel runs.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tangloop-mss-" + Guid.NewGuid().ToString("N"));

    public MatchServerSettingsTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Stands in for the process environment. Naming a variable twice throws, as ToDictionary
    /// refuses duplicate keys.
    /// </summary>
    private static Dictionary<string, string?> Env(params (string, string)[] pairs) => pairs.ToDictionary(p => p.Item1, p => (string?)p.Item2);

    [Fact]
    public void Defaults_listen_on_the_debug_port_with_five_players()
    {
        var s = MatchServerSettings.Load(Array.Empty<string>(), Env());
        Assert.Equal((ushort)3000, s.port);
        Assert.True(s.useDebugConfig);
        Assert.Equal(100000u, s.maxMatchTicks);
        Assert.Equal(5, s.playersPerMatch);
        Assert.Equal(60, s.tickrate);
        Assert.Equal(4, s.maxConnectionsPerAddress);
        Assert.Equal(10f, s.queueInfoTimeout);
        // Nothing beyond the game's UDP port is served unless asked for, and SIGTERM stops at once.
        Assert.Equal((0, 0, 0), (s.metricsPort, s.healthPort, s.drainSeconds));
        // Computed for the machine running the test, so no fixed number would hold everywhere.
        Assert.Equal(MatchServerSettings.DefaultSockets(Environment.ProcessorCount, s.transport), s.sockets);
        Assert.Equal(MatchServerSettings.DefaultJobWorkers(Environment.ProcessorCount), s.jobWorkers);
        // A bare settings object, as an embedding caller creates it, keeps one worker; the sizing
        // by cores comes from Load.
        Assert.Equal(1, new MatchServerSettings().jobWorkers);
        // The standalone server serves with our own transport; the embedded one keeps LiteNetLib.
        Assert.Equal(Tangloop.Engine.Net.NetTransportKind.Wire, s.transport);
        Assert.Equal(Tangloop.Engine.Net.NetTransportKind.LiteNetLib, new MatchServerSettings().transport);
        Assert.Equal(0, s.socketThreadNice);
        // A public server seats no practice players unless asked to.
        Assert.False(s.practicePlayers);
        Assert.Equal((5, 4, "1,2,1"), (s.practiceWait, s.practiceMaxPerMatch, s.practiceSkillMix));
    }

    /// <summary>
    /// The rows pin the limits. Job workers leave one core free, between 1 and 8: 4 cores give 3,
    /// 64 give 8. Wire sockets match that except on 2 cores, where there are 2. LiteNetLib sockets
    /// are half the cores, between 1 and 4: 3 cores give 1, 8 give 4.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 2, 1, 1)]
    [InlineData(3, 2, 1, 2)]
    [InlineData(4, 3, 2, 3)]
    [InlineData(8, 7, 4, 7)]
    [InlineData(64, 8, 4, 8)]
    public void Sockets_and_job_workers_default_by_cores_and_transport(int cores, int wireSockets, int liteNetLibSockets, int jobWorkers)
    {
        Assert.Equal(wireSockets, MatchServerSettings.DefaultSockets(cores, Tangloop.Engine.Net.NetTransportKind.Wire));
        Assert.Equal(liteNetLibSockets, MatchServerSettings.DefaultSockets(cores, Tangloop.Engine.Net.NetTransportKind.LiteNetLib));
        Assert.Equal(jobWorkers, MatchServerSettings.DefaultJobWorkers(cores));
        // The sockets follow the transport chosen, unless given.
        var lnl = MatchServerSettings.Load(new[] { "--transport", "litenetlib" }, Env());
        Assert.Equal(MatchServerSettings.DefaultSockets(Environment.ProcessorCount, Tangloop.Engine.Net.NetTransportKind.LiteNetLib), lnl.sockets);
        Assert.Equal(1, new MatchServerSettings().sockets);
    }

    [Theory]
    [InlineData("--transport", "litenetlib", null, Tangloop.Engine.Net.NetTransportKind.LiteNetLib)]
    [InlineData("--transport=Wire", null, null, Tangloop.Engine.Net.NetTransportKind.Wire)]
    [InlineData(null, null, "litenetlib", Tangloop.Engine.Net.NetTransportKind.LiteNetLib)]
    public void The_transport_is_chosen_by_option_or_environment(string? option, string? value, string? env, Tangloop.Engine.Net.NetTransportKind expected)
    {
        // A null option or value is left out, so "--transport=Wire" arrives as one argument and
        // the environment row passes no arguments at all. The Wire row also shows that letter case
        // does not matter.
        var args = new[] { option, value }.Where(a => a != null).Select(a => a!).ToArray();
        var s = MatchServerSettings.Load(args, env == null ? Env() : Env(("TANGLOOP_MATCH_TRANSPORT", env)));
        Assert.Equal(expected, s.transport);
        var e = Assert.Throws<ArgumentException>(() => MatchServerSettings.Load(new[] { "--transport", "tcp" }, Env()));
        Assert.Equal("Could not use command line value 'tcp' for transport because it is not wire or litenetlib", e.Message);
    }

    [Fact]
    public void Practice_players_are_set_like_the_rest()
    {
        var file = Path.Combine(dir, "p.json");
        File.WriteAllText(file, "{\"practicePlayers\": true, \"practiceWait\": 8}");
        // The file says to wait 8 and the environment says 4, so 4 wins, while practicePlayers
        // comes from the file alone. The skill mix has spaces after its commas, which the parser
        // must accept.
        var s = MatchServerSettings.Load(new[] { "--settings", file, "--practice-max-per-match", "2", "--practice-skill-mix=0, 1, 3" },
            Env(("TANGLOOP_MATCH_PRACTICE_WAIT", "4")));
        Assert.True(s.practicePlayers);
        Assert.Equal(4, s.practiceWait);
        Assert.Equal(2, s.practiceMaxPerMatch);
        Assert.Equal(new[] { 0f, 1f, 3f }, Tangloop.Game.Scripts.Multiplayer.Practice.PracticeSeating.ParseSkillMix(s.practiceSkillMix));
    }

    [Fact]
    public void File_then_environment_then_command_line_each_override_the_last()
    {
        var file = Path.Combine(dir, "m.json");
        File.WriteAllText(file, "{\"port\": 4000, \"useDebugConfig\": true, \"playersPerMatch\": 3, \"tickrate\": 30, \"maxMatchTicks\": 500, \"maxConnectionsPerAddress\": 9}");
        // Players per match is set in all three places: 3 in the file, 2 in the environment, 4 on
        // the command line, giving 4. Tickrate stops at the environment's 20, and the port at the
        // file's 4000.
        var s = MatchServerSettings.Load(
            new[] { "--settings", file, "--players-per-match", "4", "--max-match-ticks=900", "--queue-info-timeout", "30", "--metrics-port", "9464", "--health-port", "8080", "--drain-seconds", "840", "--sockets", "3", "--socket-thread-nice", "4" },
            Env(("TANGLOOP_MATCH_TICKRATE", "20"), ("TANGLOOP_MATCH_PLAYERS_PER_MATCH", "2"), ("TANGLOOP_MATCH_MAX_CONNECTIONS_PER_ADDRESS", "0")));
        Assert.Equal((ushort)4000, s.port);
        // A port from the file leaves the file's own debug flag alone; the theory below shows a
        // port on the command line turning it off.
        Assert.True(s.useDebugConfig);
        Assert.Equal(4, s.playersPerMatch);
        Assert.Equal(20, s.tickrate);
        Assert.Equal(900u, s.maxMatchTicks);
        // Zero is a legal value here, unlike for most of the counts, while -1 is refused below.
        Assert.Equal(0, s.maxConnectionsPerAddress);
        Assert.Equal(30f, s.queueInfoTimeout);
        Assert.Equal(9464, s.metricsPort);
        Assert.Equal(8080, s.healthPort);
        Assert.Equal(840, s.drainSeconds);
        Assert.Equal(3, s.sockets);
        Assert.Equal(4, s.socketThreadNice);
        Assert.Equal(file, s.sourceFile);
    }

    /// <summary>
    /// The middle row asks for both and keeps both. The last turns debug off without naming a port,
    /// so the port stays at its default of 3000.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "3001" }, 3001, false)]
    [InlineData(new[] { "--port", "3001", "--debug-config" }, 3001, true)]
    [InlineData(new[] { "--debug-config", "false" }, 3000, false)]
    public void Asking_for_a_port_turns_the_debug_port_off_unless_debug_is_asked_for_too(string[] args, int port, bool debug)
    {
        var s = MatchServerSettings.Load(args, Env());
        Assert.Equal(port, s.port);
        Assert.Equal(debug, s.useDebugConfig);
    }

    /// <summary>
    /// Each row is passed on its own, so a refusal can only come from that value. The rows cover
    /// numbers out of range, text that is no number or boolean, and skill mixes with too few
    /// weights, no positive weight or a negative one.
    /// </summary>
    [Theory]
    [InlineData("--players-per-match", "15")]
    [InlineData("--players-per-match", "0")]
    [InlineData("--port", "70000")]
    [InlineData("--tickrate", "fast")]
    [InlineData("--debug-config", "maybe")]
    [InlineData("--max-connections-per-address", "-1")]
    [InlineData("--queue-info-timeout", "0")]
    [InlineData("--metrics-port", "70000")]
    [InlineData("--sockets", "0")]
    [InlineData("--socket-thread-nice", "20")]
    [InlineData("--socket-thread-nice", "-5")]
    [InlineData("--drain-seconds", "-5")]
    [InlineData("--practice-players", "sometimes")]
    [InlineData("--practice-max-per-match", "14")]
    [InlineData("--practice-skill-mix", "1,2")]
    [InlineData("--practice-skill-mix", "0,0,0")]
    [InlineData("--practice-skill-mix", "1,-1,1")]
    public void Unusable_values_are_refused_with_a_message(string option, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => MatchServerSettings.Load(new[] { option, value }, Env()));
        Assert.StartsWith("Could not use command line value", e.Message);
    }

    [Fact]
    public void A_broken_settings_file_is_refused()
    {
        var file = Path.Combine(dir, "bad.json");
        // Unclosed JSON fails in parsing. The second file is valid JSON with a key that is no
        // setting, so a misspelt name is reported and not silently ignored.
        File.WriteAllText(file, "{ port: ");
        Assert.Throws<ArgumentException>(() => MatchServerSettings.Load(new[] { "--settings", file }, Env()));
        File.WriteAllText(file, "{\"colour\": 1}");
        // The file is named by the environment this time, so both ways of choosing it refuse a bad
        // one.
        Assert.Throws<ArgumentException>(() => MatchServerSettings.Load(Array.Empty<string>(), Env(("TANGLOOP_MATCH_SETTINGS", file))));
    }
}
