namespace Tangloop.Engine.Platform;

/// <summary>The developer log: one line per event, at information or error level.</summary>
public interface ILog
{
    void Info(string message);
    void Error(string message);
    void Exception(Exception exception);
}
