namespace Tangloop.LeaderboardServer.Logging;

/// <summary>
/// The logger factory every logger of the server comes from, the framework's own included: each one it
/// hands out withholds player ids, whichever providers write the lines and whenever they were added.
/// </summary>
internal sealed class RedactingLoggerFactory : ILoggerFactory
{
    private readonly ILoggerFactory inner;

    public RedactingLoggerFactory(ILoggerFactory inner)
    {
        this.inner = inner;
    }

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    public ILogger CreateLogger(string categoryName) => new RedactingLogger(inner.CreateLogger(categoryName));

    public void Dispose() => inner.Dispose();
}
