using System.Globalization;
using System.Text.Json;
using Tangloop.Engine.Net;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// The match server's deployment settings. Defaults here, then in turn overridden by a JSON settings file,
/// environment variables (TANGLOOP_MATCH_PORT, TANGLOOP_MATCH_DEBUG_CONFIG, TANGLOOP_MATCH_PLAYERS_PER_MATCH,
/// TANGLOOP_MATCH_TICKRATE, TANGLOOP_MATCH_MAX_MATCH_TICKS, TANGLOOP_MATCH_JOB_WORKERS, …) and command-line options
/// (--port, --debug-config, --players-per-match, --tickrate, --max-match-ticks, --job-workers, …; the table in
/// docs/match-server.md lists them all). A port given without a debug-config setting at the same
/// level turns the debug port off, since asking for a port means wanting it.
/// </summary>
public sealed class MatchServerSettings
{
    /// <summary>File read when no other is named.</summary>
    public const string DEFAULT_FILE = "matchserver.json";

    public ushort port = 3000;
    public bool useDebugConfig = true;
    public uint maxMatchTicks = 100000;
    public int playersPerMatch = 5;
    public int tickrate = 60;

    /// <summary>
    /// Threads the per-queue-entry and per-match work items spread over (the game thread takes a share itself). 1
    /// here, as the game's embedded server keeps; the standalone server's reader starts from
    /// <see cref="DefaultJobWorkers"/> of its cores.
    /// </summary>
    public int jobWorkers = 1;

    /// <summary>Default of <see cref="maxConnectionsPerAddress"/>: a household behind one address, a few windows.</summary>
    public const int DEFAULT_MAX_CONNECTIONS_PER_ADDRESS = 4;

    /// <summary>Default of <see cref="queueInfoTimeout"/> (seconds).</summary>
    public const float DEFAULT_QUEUE_INFO_TIMEOUT = 10f;

    /// <summary>Connections one source address may hold at once (0: no limit); the handshake of one more is refused.</summary>
    public int maxConnectionsPerAddress = DEFAULT_MAX_CONNECTIONS_PER_ADDRESS;

    /// <summary>Seconds a queue member may stay without sending its player info before the server drops it.</summary>
    public float queueInfoTimeout = DEFAULT_QUEUE_INFO_TIMEOUT;

    /// <summary>
    /// Sockets bound to the port with port reuse, each with its own thread(s) (the kernel spreads the players
    /// over them; matches mix players of every socket). 1: one plain socket, as the game's embedded server keeps;
    /// the standalone server's reader starts from <see cref="DefaultSockets"/> of its cores.
    /// </summary>
    public int sockets = 1;

    /// <summary>
    /// Sockets for a server with this many cores on this transport. On our wire transport each socket has one thread:
    /// one per core up to 2 cores, and from 3 cores one fewer than the cores, so the tick keeps a core's worth (on 4
    /// cores 3 sockets carried 8,000 players at a tick p99 under 10 ms where 4 took 13 ms and 2 could not take the
    /// datagrams in: docs/match-server.md, "Cores"); at most 8 (measured up to 4 cores). On
    /// LiteNetLib each socket runs a receive and a send thread, so one per two cores, 1 to 4.
    /// </summary>
    public static int DefaultSockets(int cores, NetTransportKind transport) => transport == NetTransportKind.Wire
        ? Math.Clamp(cores <= 2 ? cores : cores - 1, 1, 8)
        : Math.Clamp(cores / 2, 1, 4);

    /// <summary>
    /// Job workers for a server with this many cores: one fewer than the cores, at least 1, at most 8. With
    /// thousands of players the matches' work shared out this way keeps the tick short (docs/match-server.md, "Cores").
    /// </summary>
    public static int DefaultJobWorkers(int cores) => Math.Clamp(cores - 1, 1, 8);

    /// <summary>
    /// The transport the sockets are served with ("wire" or "litenetlib"). Both speak the same protocol to the same
    /// clients. The game's embedded server keeps LiteNetLib (one socket, a few players, and it runs wherever the game
    /// runs); the standalone server's reader starts from <see cref="NetTransportKind.Wire"/>, one thread per socket
    /// with batched system calls, which falls back to LiteNetLib where it is not supported (the log says so).
    /// </summary>
    public NetTransportKind transport = NetTransportKind.LiteNetLib;

    /// <summary>
    /// Nice value (0–19) of the wire transport's socket threads (see <see cref="NetDriverSettings.socketThreadNice"/>):
    /// above 0 the tick gets the cores first when it begins, and the sockets' datagrams wait in the kernel for the
    /// few milliseconds it takes. 0 by default: with the default sockets (one core left to the tick from 3 cores on)
    /// it shortened the tick little and, near the knee, the sockets' buffers overflowed while a tick ran (at 11,000
    /// players on 4 cores 13 % of the states lost at nice 5, 4 % at 0). It pays where sockets and job workers
    /// together outnumber the cores (docs/match-server.md, "Cores").
    /// </summary>
    public int socketThreadNice;

    /// <summary>TCP port of the health checks (<c>/healthz</c>, <c>/readyz</c>); 0 serves none.</summary>
    public int healthPort;

    /// <summary>
    /// Seconds SIGTERM lets the running matches play on (no new players) before the server stops; 0 stops after the
    /// current frame, as Ctrl+C always does.
    /// </summary>
    public int drainSeconds;

    /// <summary>TCP port of the Prometheus metrics listener (<c>/metrics</c>); 0 serves no metrics.</summary>
    public int metricsPort;

    /// <summary>
    /// Fill a queue that has a ready person but not a full match with practice players once it waited
    /// <see cref="practiceWait"/> seconds. Off for a public server unless set; the game's embedded server turns it on.
    /// </summary>
    public bool practicePlayers;

    /// <summary>Seconds a queue with a ready person waits before practice players fill the match.</summary>
    public int practiceWait = 5;

    /// <summary>Most practice players one match gets (at most <see cref="playersPerMatch"/> − 1).</summary>
    public int practiceMaxPerMatch = 4;

    /// <summary>Weights of beginner, regular and strong practice players, as "beginner,regular,strong".</summary>
    public string practiceSkillMix = "1,2,1";

    /// <summary>
    /// Listen on the loopback address only. Not read from any source: a host that embeds the server for the
    /// player's own windows sets it, so the player's machine does not serve the network.
    /// </summary>
    public bool loopbackOnly;

    /// <summary>The settings file that was read, if any.</summary>
    public string? sourceFile;

    private static readonly (string key, string env, string option)[] names =
    {
        ("port", "TANGLOOP_MATCH_PORT", "--port"),
        ("useDebugConfig", "TANGLOOP_MATCH_DEBUG_CONFIG", "--debug-config"),
        ("playersPerMatch", "TANGLOOP_MATCH_PLAYERS_PER_MATCH", "--players-per-match"),
        ("tickrate", "TANGLOOP_MATCH_TICKRATE", "--tickrate"),
        ("maxMatchTicks", "TANGLOOP_MATCH_MAX_MATCH_TICKS", "--max-match-ticks"),
        ("jobWorkers", "TANGLOOP_MATCH_JOB_WORKERS", "--job-workers"),
        ("maxConnectionsPerAddress", "TANGLOOP_MATCH_MAX_CONNECTIONS_PER_ADDRESS", "--max-connections-per-address"),
        ("queueInfoTimeout", "TANGLOOP_MATCH_QUEUE_INFO_TIMEOUT", "--queue-info-timeout"),
        ("metricsPort", "TANGLOOP_MATCH_METRICS_PORT", "--metrics-port"),
        ("sockets", "TANGLOOP_MATCH_SOCKETS", "--sockets"),
        ("transport", "TANGLOOP_MATCH_TRANSPORT", "--transport"),
        ("socketThreadNice", "TANGLOOP_MATCH_SOCKET_THREAD_NICE", "--socket-thread-nice"),
        ("healthPort", "TANGLOOP_MATCH_HEALTH_PORT", "--health-port"),
        ("drainSeconds", "TANGLOOP_MATCH_DRAIN_SECONDS", "--drain-seconds"),
        ("practicePlayers", "TANGLOOP_MATCH_PRACTICE_PLAYERS", "--practice-players"),
        ("practiceWait", "TANGLOOP_MATCH_PRACTICE_WAIT", "--practice-wait"),
        ("practiceMaxPerMatch", "TANGLOOP_MATCH_PRACTICE_MAX_PER_MATCH", "--practice-max-per-match"),
        ("practiceSkillMix", "TANGLOOP_MATCH_PRACTICE_SKILL_MIX", "--practice-skill-mix"),
    };

    /// <summary>
    /// Reads the settings. The file is the one named by --settings or TANGLOOP_MATCH_SETTINGS, else
    /// <see cref="DEFAULT_FILE"/> in the working directory when it exists. Throws <see cref="ArgumentException"/>
    /// with a message for the user when a value is unusable.
    /// </summary>
    public static MatchServerSettings Load(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        var s = new MatchServerSettings
        {
            // Resolved at the end by the transport chosen, unless a source gives it.
            sockets = 0,
            jobWorkers = DefaultJobWorkers(Environment.ProcessorCount),
            transport = NetTransportKind.Wire,
        };
        var options = ParseOptions(args);
        options.TryGetValue("--settings", out var file);
        if (file == null)
        {
            environment.TryGetValue("TANGLOOP_MATCH_SETTINGS", out file);
        }
        if (file == null && File.Exists(DEFAULT_FILE))
        {
            file = DEFAULT_FILE;
        }
        if (file != null)
        {
            s.ApplyFile(file);
        }
        var fromEnv = new Dictionary<string, string>();
        foreach (var (key, env, _) in names)
        {
            if (environment.TryGetValue(env, out var v) && !string.IsNullOrEmpty(v))
            {
                fromEnv[key] = v;
            }
        }
        s.ApplyLevel(fromEnv, "environment");
        var fromArgs = new Dictionary<string, string>();
        foreach (var (key, _, option) in names)
        {
            if (options.TryGetValue(option, out var v) && v != null)
            {
                fromArgs[key] = v;
            }
        }
        s.ApplyLevel(fromArgs, "command line");
        if (s.sockets == 0)
        {
            s.sockets = DefaultSockets(Environment.ProcessorCount, s.transport);
        }
        return s;
    }

    /// <summary>The current process environment as a dictionary.</summary>
    public static IReadOnlyDictionary<string, string?> ProcessEnvironment()
    {
        var d = new Dictionary<string, string?>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            d[(string)e.Key] = e.Value as string;
        }
        return d;
    }

    private void ApplyFile(string file)
    {
        string json;
        try
        {
            json = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"Could not read settings file '{file}' because {e.Message}");
        }
        var values = new Dictionary<string, string>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ArgumentException($"Could not read settings file '{file}' because it is not a JSON object");
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
            }
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"Could not read settings file '{file}' because {e.Message}");
        }
        ApplyLevel(values, $"settings file '{file}'");
        sourceFile = file;
    }

    private void ApplyLevel(Dictionary<string, string> values, string source)
    {
        foreach (var (name, value) in values)
        {
            switch (name)
            {
                case "port":
                    port = (ushort)ParseInt(name, value, source, 1, ushort.MaxValue);
                    if (!values.ContainsKey("useDebugConfig"))
                    {
                        useDebugConfig = false;
                    }
                    break;
                case "useDebugConfig":
                    useDebugConfig = ParseBool(name, value, source);
                    break;
                case "playersPerMatch":
                    playersPerMatch = (int)ParseInt(name, value, source, 1, BrServer.MAX_PLAYERS_PER_MATCH);
                    break;
                case "tickrate":
                    tickrate = (int)ParseInt(name, value, source, 1, 1000);
                    break;
                case "maxMatchTicks":
                    maxMatchTicks = (uint)ParseInt(name, value, source, 1, uint.MaxValue);
                    break;
                case "jobWorkers":
                    jobWorkers = (int)ParseInt(name, value, source, 1, 256);
                    break;
                case "maxConnectionsPerAddress":
                    maxConnectionsPerAddress = (int)ParseInt(name, value, source, 0, 65536);
                    break;
                case "queueInfoTimeout":
                    queueInfoTimeout = ParseInt(name, value, source, 1, 3600);
                    break;
                case "healthPort":
                    healthPort = (int)ParseInt(name, value, source, 0, ushort.MaxValue);
                    break;
                case "drainSeconds":
                    drainSeconds = (int)ParseInt(name, value, source, 0, 86400);
                    break;
                case "sockets":
                    sockets = (int)ParseInt(name, value, source, 1, Tangloop.Engine.Net.NetDriver.MAX_SOCKETS);
                    break;
                case "transport":
                    transport = value.ToLowerInvariant() switch
                    {
                        "wire" => NetTransportKind.Wire,
                        "litenetlib" => NetTransportKind.LiteNetLib,
                        _ => throw new ArgumentException($"Could not use {source} value '{value}' for {name} because it is not wire or litenetlib"),
                    };
                    break;
                case "socketThreadNice":
                    socketThreadNice = (int)ParseInt(name, value, source, 0, 19);
                    break;
                case "metricsPort":
                    metricsPort = (int)ParseInt(name, value, source, 0, ushort.MaxValue);
                    break;
                case "practicePlayers":
                    practicePlayers = ParseBool(name, value, source);
                    break;
                case "practiceWait":
                    practiceWait = (int)ParseInt(name, value, source, 0, 3600);
                    break;
                case "practiceMaxPerMatch":
                    practiceMaxPerMatch = (int)ParseInt(name, value, source, 0, BrServer.MAX_PLAYERS_PER_MATCH - 1);
                    break;
                case "practiceSkillMix":
                    try
                    {
                        Practice.PracticeSeating.ParseSkillMix(value);
                    }
                    catch (ArgumentException e)
                    {
                        throw new ArgumentException($"Could not use {source} value for {name}: {e.Message}");
                    }
                    practiceSkillMix = value;
                    break;
                default:
                    throw new ArgumentException($"Could not use {source} setting '{name}' because it is unknown");
            }
        }
    }

    private static bool ParseBool(string name, string value, string source) => value.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => throw new ArgumentException($"Could not use {source} value '{value}' for {name} because it is not true or false"),
    };

    private static long ParseInt(string name, string value, string source, long min, long max)
    {
        if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            throw new ArgumentException($"Could not use {source} value '{value}' for {name} because it is not a whole number from {min} to {max}");
        }
        return n;
    }

    private static Dictionary<string, string?> ParseOptions(IReadOnlyList<string> args)
    {
        var o = new Dictionary<string, string?>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            var eq = a.IndexOf('=', StringComparison.Ordinal);
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                o[a[..eq]] = a[(eq + 1)..];
                continue;
            }
            switch (a)
            {
                case "--debug-config":
                    // The value is optional: "--debug-config" alone means true.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        o[a] = args[++i];
                    }
                    else
                    {
                        o[a] = "true";
                    }
                    break;
                case "--port" or "--players-per-match" or "--tickrate" or "--max-match-ticks" or "--job-workers" or "--settings"
                    or "--max-connections-per-address" or "--queue-info-timeout" or "--practice-players" or "--practice-wait"
                    or "--practice-max-per-match" or "--practice-skill-mix" or "--metrics-port" or "--sockets" or "--transport" or "--health-port" or "--drain-seconds"
                    or "--socket-thread-nice":
                    if (i + 1 >= args.Count)
                    {
                        throw new ArgumentException($"Option {a} needs a value");
                    }
                    o[a] = args[++i];
                    break;
            }
        }
        return o;
    }
}
