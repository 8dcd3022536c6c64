using Tangloop.Engine.Platform;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>The server's log lines: the whole seconds since start in brackets, then the message.</summary>
internal static class BrServerLog
{
    public static void Info(ILog log, float time, string message) => log.Info($"[{(int)time}]{message}");

    public static void Error(ILog log, float time, string message) => log.Error($"[{(int)time}]{message}");
}
