using Tangloop.Engine.Platform;

namespace Tangloop.Game.Tests.Save;

/// <summary>Keeps every line so tests can check the exact failure texts.</summary>
internal sealed class TestLog : ILog
{
    public List<string> infos { get; } = new();
    public List<string> errors { get; } = new();

    public void Info(string message) => infos.Add(message);

    public void Error(string message) => errors.Add(message);

    public void Exception(Exception exception) => errors.Add(exception.ToString());
}
