namespace Tangloop.LeaderboardServer.Logging;

/// <summary>
/// Stands in for a logged exception whose text held an id (a malformed request line quoted in the message):
/// it reads like the original, type and stack included, with the id withheld.
/// </summary>
internal sealed class RedactedException : Exception
{
    private readonly string text;

    public RedactedException(Exception original)
        : base(IdRedaction.Redact(original.Message))
    {
        text = IdRedaction.Redact(original.ToString());
        HResult = original.HResult;
    }

    public override string ToString() => text;

    public override string? StackTrace => null;
}
