/*
 * Wraps one logger and rewrites what passes through it: scopes and entries go through
 * RedactedState, which redacts the values and carries the finished message.
 */
namespace Tangloop.LeaderboardServer.Logging;

/// <summary>Passes each entry to the real logger with every id withheld from its message, values, scopes and exception.</summary>
internal sealed class RedactingLogger : ILogger
{
    private readonly ILogger inner;

    public RedactingLogger(ILogger inner)
    {
        this.inner = inner;
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull =>
        state is IReadOnlyList<KeyValuePair<string, object?>> values
            ? inner.BeginScope(new RedactedState(values, IdRedaction.Redact(state.ToString() ?? "")))
            : inner.BeginScope(RedactedState.Redact(state) ?? "");

    public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!inner.IsEnabled(logLevel))
        {
            return;
        }
        // Formatted first and redacted after, so an id is caught whether it came from the template
        // or from an argument.
        var message = IdRedaction.Redact(formatter(state, exception));
        var safeException = exception is not null && !ReferenceEquals(IdRedaction.Redact(exception.ToString()), exception.ToString())
            ? new RedactedException(exception)
            : exception;
        // A state that is not a key-value list leaves this empty; its text still reaches the log
        // through the message, which RedactedState returns from ToString.
        var values = state as IReadOnlyList<KeyValuePair<string, object?>> ?? [];
        inner.Log(logLevel, eventId, new RedactedState(values, message), safeException, static (s, _) => s.ToString());
    }
}
