using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Hosting;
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
/// </summary>
public sealed class EmbeddedServers : IDisposable
{
    private RunningLeaderboardServer? leaderboard;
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
        try
        {
            var options = new LeaderboardServerOptions
            {
                SqlitePath = Path.Combine(dataDir, "leaderboard.db"),
                ProofSalt = settings.leaderboardSalt,
            };
            // The host blocks once at start-up; the game's frames never wait on the server.
            leaderboard = LeaderboardServerHost.StartAsync(options, CancellationToken.None, static b => b.ClearProviders()).GetAwaiter().GetResult();
            settings.leaderboardUrl = leaderboard.ApiUrl.TrimEnd('/');
            if (settings.timeServiceUrl.Length == 0)
            {
                settings.timeServiceUrl = leaderboard.TimeApiUrl;
            }
            if (settings.timeServiceFallbackUrl.Length == 0)
            {
                settings.timeServiceFallbackUrl = leaderboard.WorldTimeApiUrl;
            }
            log.Info($"Embedded leaderboard server listening on {leaderboard.BaseAddress}");
        }
        catch (Exception e)
        {
            log.Error($"Could not start the embedded leaderboard server because {e.Message}");
        }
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
        leaderboard?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
