using Tangloop.Engine.Platform;

namespace Tangloop.Game.Scripts.Replay;

/// <summary>
/// The log of a replayed round: it keeps only the count of lines and the last error, so a server replaying
/// many rounds writes nothing per round and a replay that hit an error can say so.
/// </summary>
public sealed class QuietLog : ILog
{
    public int lines { get; private set; }

    public int errors { get; private set; }

    public string? lastError { get; private set; }

    public void Info(string message) => lines++;

    public void Error(string message)
    {
        lines++;
        errors++;
        lastError = message;
    }

    public void Exception(Exception exception)
    {
        lines++;
        errors++;
        lastError = exception.GetType().Name + ": " + exception.Message;
    }
}
