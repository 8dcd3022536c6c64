namespace Tangloop.EndToEnd.Tests;

/// <summary>How a desktop host run ended: its exit code, what it printed and its log file.</summary>
public sealed record DesktopResult(int exitCode, string stdout, string stderr, string log)
{
    public override string ToString() => $"exit {exitCode}\n--- stdout\n{stdout}\n--- stderr\n{stderr}\n--- log\n{log}";
}
