/*
 * Gathers log output in memory as plain text that a test can search. Loggers from CreateLogger
 * share the provider's one queue, and each scope or log call adds one string to it, tagged with
 * the logger's category.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tangloop.LeaderboardServer.Tests;

/// <summary>A logging provider that keeps everything a server writes, message, values, scopes and exceptions, as text.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    /// <summary>
    /// Structured state gives its raw key=value pairs as well as its rendered text, so a value that
    /// the message leaves out still shows.
    /// </summary>
    private static string Describe(object? state) => state is IEnumerable<KeyValuePair<string, object?>> values
        ? string.Join(", ", values.Select(v => $"{v.Key}={v.Value}")) + " / " + state
        : state?.ToString() ?? "";

    private sealed class Logger(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull
        {
            log.lines.Enqueue($"scope {category}: {Describe(state)}");
            // The scope's text is already queued and leaving it records nothing, so there is no
            // object to hand back.
            return null;
        }

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log.lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} | {Describe(state)} | {exception}");
    }
}
