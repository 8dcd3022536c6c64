using Tangloop.Engine.Platform;

namespace Tangloop.Engine.Hosting;

/// <summary>The world's log as seen by a script with waits: every line goes on to the real log and past the script.</summary>
internal sealed class ScriptLogWatch : ILog
{
    private readonly ILog inner;
    private readonly InputScript script;

    public ScriptLogWatch(ILog inner, InputScript script)
    {
        this.inner = inner;
        this.script = script;
    }

    public void Info(string message)
    {
        inner.Info(message);
        script.Observe(message);
    }

    public void Error(string message)
    {
        inner.Error(message);
        script.Observe(message);
    }

    public void Exception(Exception exception) => inner.Exception(exception);
}
