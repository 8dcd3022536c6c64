using Tangloop.Engine.Net;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Multiplayer;

namespace Tangloop.Game.Scene;

/// <summary>The match server's scene: one node holding the tick rate and the server.</summary>
public static class ServerScene
{
    public const string NAME = "server";

    /// <summary>
    /// The scene with the given settings (the defaults when none); <paramref name="created"/> is handed the server
    /// component as soon as it exists (a host attaches its metrics there).
    /// </summary>
    public static Template Create(MatchServerSettings? settings = null, NetDriverSettings? driverSettings = null, Action<BrServer>? created = null)
    {
        settings ??= new MatchServerSettings();
        return new Template("ServerScene", root =>
        {
            var node = root.world.CreateNode("Server", root);
            var tickrate = node.AddComponent<ServerTickrate>();
            tickrate.tickrate = settings.tickrate;
            var server = node.AddComponent<BrServer>();
            server.port = settings.port;
            server.useDebugConfig = settings.useDebugConfig;
            server.maxMatchTicks = settings.maxMatchTicks;
            server.playersPerMatch = settings.playersPerMatch;
            server.loopbackOnly = settings.loopbackOnly;
            server.maxConnectionsPerAddress = settings.maxConnectionsPerAddress;
            server.queueInfoTimeout = settings.queueInfoTimeout;
            server.sockets = settings.sockets;
            server.transportKind = settings.transport;
            server.socketThreadNice = settings.socketThreadNice;
            server.practicePlayers = settings.practicePlayers;
            server.practiceWait = settings.practiceWait;
            server.practiceMaxPerMatch = settings.practiceMaxPerMatch;
            server.practiceSkillMix = Scripts.Multiplayer.Practice.PracticeSeating.ParseSkillMix(settings.practiceSkillMix);
            server.driverSettings = driverSettings;
            created?.Invoke(server);
        });
    }
}
