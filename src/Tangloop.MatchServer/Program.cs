using Tangloop.Engine.Headless;
using Tangloop.Engine.Hosting;
using Tangloop.Engine.Jobs;
using Tangloop.Engine.Platform;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.MatchServer.Health;
using Tangloop.MatchServer.Telemetry;

namespace Tangloop.MatchServer;

/// <summary>
/// The headless match server: reads its settings and runs the server scene until Ctrl+C, SIGHUP or SIGTERM (which
/// drains first when a drain time is set).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        MatchServerSettings settings;
        try
        {
            options = HostOptions.Parse(args);
            settings = MatchServerSettings.Load(args, MatchServerSettings.ProcessEnvironment());
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        options.headless = true;

        var dataDir = options.dataDir
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tangloop");
        using var log = new DevLog(options.dataDir != null ? Path.Combine(dataDir, "matchserver.log") : null, toConsole: true);
        JobScheduler.exceptionHandler = log.Exception;
        JobScheduler.maxWorkersPerJob = settings.jobWorkers;
        if (settings.sourceFile != null)
        {
            log.Info($"Settings read from '{settings.sourceFile}'");
        }
        // What the defaults by cores came to, so an operator sees what a pod without a CPU limit took.
        log.Info($"{Environment.ProcessorCount} cores: {settings.jobWorkers} job workers, socket threads at nice {settings.socketThreadNice}");

        using var backend = new HeadlessBackend(new HeadlessPlatform(dataDir));
        var host = new GameHost(backend, options, log);
        // SIGTERM drains (with a drain time), anything else stops after the current frame; quitting destroys the
        // scene, which disconnects every player left.
        using var signals = new DrainSignals(host, log, settings.drainSeconds);
        using var metrics = StartMetrics(settings.metricsPort, log);
        HealthEndpoint? health = null;
        var code = host.Run(ServerScene.Create(settings, created: s =>
        {
            s.runFrameInline = true;
            signals.Attach(s);
            metrics?.Attach(s);
            health = StartHealth(s, settings.healthPort, log);
        }));
        health?.Dispose();
        log.Info("Match server stopped");
        return code;
    }

    /// <summary>The health checks when a port is set; a port that cannot be served is one error line.</summary>
    private static HealthEndpoint? StartHealth(BrServer server, int port, ILog log)
    {
        if (port == 0)
        {
            return null;
        }
        try
        {
            var health = new HealthEndpoint(server, port);
            log.Info($"Health checks at http://*:{port}/healthz and /readyz");
            return health;
        }
        catch (System.Net.HttpListenerException e)
        {
            log.Error($"Could not serve health checks on port {port} because {e.Message}");
            return null;
        }
    }

    /// <summary>The metrics listener when a port is set; a port that cannot be served costs the metrics, not the server.</summary>
    private static MatchServerMetrics? StartMetrics(int port, ILog log)
    {
        if (port == 0)
        {
            return null;
        }
        try
        {
            var metrics = new MatchServerMetrics(port);
            log.Info($"Metrics at http://*:{port}/metrics");
            return metrics;
        }
        catch (Exception e) when (e is System.Net.HttpListenerException or InvalidOperationException)
        {
            log.Error($"Could not serve metrics on port {port} because {e.InnerException?.Message ?? e.Message}");
            return null;
        }
    }
}
