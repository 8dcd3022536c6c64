using System.Collections;

namespace Tangloop.LeaderboardServer.Logging;

/// <summary>
/// A log entry's structured values with every id withheld, for providers that write the values rather than
/// the message (JSON console, OpenTelemetry); <see cref="ToString"/> is the withheld message.
/// </summary>
internal sealed class RedactedState : IReadOnlyList<KeyValuePair<string, object?>>
{
    private readonly List<KeyValuePair<string, object?>> values;
    private readonly string message;

    public RedactedState(IReadOnlyList<KeyValuePair<string, object?>> original, string message)
    {
        values = new List<KeyValuePair<string, object?>>(original.Count);
        foreach (var pair in original)
        {
            values.Add(new(pair.Key, Redact(pair.Value)));
        }
        this.message = message;
    }

    public int Count => values.Count;

    public KeyValuePair<string, object?> this[int index] => values[index];

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => message;

    /// <summary>Values that carry text (strings, query strings, paths, addresses) are logged as their withheld text.</summary>
    public static object? Redact(object? value) => value switch
    {
        null => null,
        string text => IdRedaction.Redact(text),
        // Numbers, dates and the like have no field in them.
        IFormattable and not Uri => value,
        _ => value.ToString() is { } text && IdRedaction.Redact(text) is var redacted && !ReferenceEquals(redacted, text) ? redacted : value,
    };
}
