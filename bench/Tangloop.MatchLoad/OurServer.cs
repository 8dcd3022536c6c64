using System.Diagnostics;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Input;
using Tangloop.Engine.Jobs;
using Tangloop.Engine.Net;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Multiplayer;

namespace Tangloop.MatchLoad;

/// <summary>Our match server scene on a headless world, paced at its tick rate; a tick is one frame plus its work.</summary>
internal static class OurServer
{
    public static void Run(ushort port, int playersPerMatch, int tickrate, int jobWorkers, int sockets, ServerControl control, int practiceSeats = 0,
        Tangloop.Engine.Net.NetTransportKind? transport = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tangloop-matchload-" + Environment.ProcessId);
        using var log = new DevLog(toConsole: false);
        var world = new World(new HeadlessPlatform(dir), log);
        // The production settings, as the match server's own host makes them: only port, match size and rate differ.
        var settings = MatchServerSettings.Load(Array.Empty<string>(), new Dictionary<string, string?>());
        settings.port = port;
        settings.useDebugConfig = false;
        settings.playersPerMatch = playersPerMatch;
        settings.tickrate = tickrate;
        if (transport is { } kind)
        {
            // Otherwise the production default (our wire transport where supported).
            settings.transport = kind;
        }
        if (sockets > 0)
        {
            // Otherwise the server's own default for the cores it sees.
            settings.sockets = sockets;
        }
        if (jobWorkers > 0)
        {
            settings.jobWorkers = jobWorkers;
        }
        JobScheduler.maxWorkersPerJob = settings.jobWorkers;
        if (int.TryParse(Environment.GetEnvironmentVariable("MATCHLOAD_SOCKET_THREAD_NICE"), out var nice))
        {
            // To compare against the production default.
            settings.socketThreadNice = nice;
        }
        // Practice seats: each arriving player's match is filled at once with that many practice players.
        settings.practicePlayers = practiceSeats > 0;
        settings.practiceWait = 0;
        settings.practiceMaxPerMatch = Math.Max(practiceSeats, 0);
        // As the match server's host runs it: the frame's work on the game thread (MATCHLOAD_POOL_FRAME=1: on a
        // pool worker, to compare).
        var inline = Environment.GetEnvironmentVariable("MATCHLOAD_POOL_FRAME") != "1";
        var root = world.Instantiate(ServerScene.Create(settings, created: s => s.runFrameInline = inline));
        var server = root.Find("Server")!.GetComponent<BrServer>()!;
        control.relaysSent = () => server.relaysSent;
        server.tickAllocated = control.stats.AddAllocated;
        control.stats.relaysSkipped = () => server.relaysSkipped;
        control.connections = () => server.transport?.connectionCount ?? 0;
        control.refused = () => server.transport?.refusedHandshakes ?? 0;
        var input = new InputFrame();
        var pacer = new Pacer(tickrate);
        control.pacer = pacer;
        var first = true;
        while (!control.stop)
        {
            var dt = pacer.Wait();
            var t0 = Stopwatch.GetTimestamp();
            world.Frame(input, first ? 1.0 / tickrate : dt);
            server.CompleteFrameWork();
            control.stats.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (first)
            {
                first = false;
                control.Ready();
            }
            control.Poll();
        }
        world.Quit();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
