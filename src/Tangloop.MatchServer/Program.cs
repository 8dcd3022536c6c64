using Tangloop.Engine.Headless;
using Tangloop.Engine.Hosting;
using Tangloop.Engine.Jobs;
using Tangloop.Engine.Platform;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.MatchServer.Telemetry;

namespace Tangloop.MatchServer;

/// <summary>The headless match server: reads its settings and runs the server scene until Ctrl+C, SIGTERM or SIGHUP.</summary>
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

        using var backend = new HeadlessBackend(new HeadlessPlatform(dataDir));
        var host = new GameHost(backend, options, log);
        // Stop after the current frame; quitting destroys the scene, which disconnects every player.
        using var signals = new QuitSignals(log);
        signals.Attach(host);
        using var metrics = StartMetrics(settings.metricsPort, log);
        var code = host.Run(ServerScene.Create(settings, created: s => metrics?.Attach(s)));
        log.Info("Match server stopped");
        return code;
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
