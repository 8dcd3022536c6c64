using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Hosting;
using Tangloop.Engine.Net;
using Tangloop.Engine.Platform;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.LeaderboardServer;

namespace Tangloop.Desktop;

/// <summary>
/// A player who runs the game alone gets both servers inside the game's process on loopback: the
/// leaderboard service on a free port with its SQLite file in the data folder, and the match server on its
/// debug port 8081 in a world of its own on a background thread. A second window on the same machine finds
/// the match port taken and simply joins the first window's server. Configured addresses turn either off.
/// Both start in the background so the first frame does not wait for them: the leaderboard's address is
/// fixed first and handed to the game, and requests to it wait until it listens
/// (<see cref="HttpRequest.WaitForServer"/>). The match server is up well before a player can press Online, and
/// the client repeats its handshake until the server answers.
/// </summary>
public sealed class EmbeddedServers : IDisposable
{
    private Task<RunningLeaderboardServer?>? leaderboardStart;
    private GameHost? matchHost;
    private Thread? matchThread;

    public static EmbeddedServers Start(GameSettings settings, string dataDir, ILog log)
    {
        var s = new EmbeddedServers();
        if (settings.leaderboardUrl.Length == 0)
        {
            s.StartLeaderboard(settings, dataDir, log);
        }
        if (settings.matchServerIp.Length == 0)
        {
            s.StartMatchServer(settings, dataDir, log);
        }
        return s;
    }

    private void StartLeaderboard(GameSettings settings, string dataDir, ILog log)
    {
        int port;
        try
        {
            port = FreeLoopbackTcpPort();
        }
        catch (SocketException e)
        {
            log.Error($"Could not start the embedded leaderboard server because no loopback port is free ({e.Message})");
            return;
        }
        // The addresses are known before the server runs, so the game starts at once and its first requests
        // simply wait for the server, as they would for a slow network.
        var baseAddress = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
        settings.leaderboardUrl = RunningLeaderboardServer.ApiUrlAt(baseAddress).TrimEnd('/');
        if (settings.timeServiceUrl.Length == 0)
        {
            settings.timeServiceUrl = RunningLeaderboardServer.TimeApiUrlAt(baseAddress);
        }
        if (settings.timeServiceFallbackUrl.Length == 0)
        {
            settings.timeServiceFallbackUrl = RunningLeaderboardServer.WorldTimeApiUrlAt(baseAddress);
        }
        var options = new LeaderboardServerOptions
        {
            SqlitePath = Path.Combine(dataDir, "leaderboard.db"),
            ProofSalt = settings.leaderboardSalt,
        };
        leaderboardStart = Task.Run(async () =>
        {
            try
            {
                var server = await LeaderboardServerHost.StartAsync(options, CancellationToken.None, static b => b.ClearProviders(), port).ConfigureAwait(false);
                log.Info($"Embedded leaderboard server listening on {server.BaseAddress}");
                return server;
            }
            catch (Exception e)
            {
                log.Error($"Could not start the embedded leaderboard server because {e.Message}");
                return null;
            }
        });
        HttpRequest.WaitForServer(baseAddress.Host, port, leaderboardStart);
    }

    /// <summary>A TCP port of 127.0.0.1 that nobody listens on right now (the system picks it).</summary>
    private static int FreeLoopbackTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void StartMatchServer(GameSettings settings, string dataDir, ILog log)
    {
        settings.matchServerIp = "localhost";
        var port = settings.matchServerPort;
        if (!IsUdpPortFree(port))
        {
            log.Info($"Match server port {port} is in use on this machine; joining that server");
            return;
        }
        var serverSettings = new MatchServerSettings { useDebugConfig = port == BrServer.DEBUG_PORT, port = (ushort)port, loopbackOnly = true };
        // A player alone on the machine still gets a match: quiet queues fill with practice players.
        serverSettings.practicePlayers = true;
        var backend = new HeadlessBackend(new HeadlessPlatform(Path.Combine(dataDir, "matchserver")));
        matchHost = new GameHost(backend, new HostOptions { headless = true }, log);
        matchThread = new Thread(() =>
        {
            try
            {
                matchHost.Run(ServerScene.Create(serverSettings));
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
            finally
            {
                backend.Dispose();
            }
        })
        {
            IsBackground = true,
            Name = "Embedded match server",
        };
        matchThread.Start();
    }

    private static bool IsUdpPortFree(int port)
    {
        try
        {
            using var probe = new UdpClient(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        matchHost?.RequestQuit();
        matchThread?.Join(TimeSpan.FromSeconds(3));
        // A server still starting is stopped once it has started; it was never asked for anything else.
        var leaderboard = leaderboardStart?.GetAwaiter().GetResult();
        leaderboard?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
