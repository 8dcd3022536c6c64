namespace Tangloop.LeaderboardServer.Tests;

/// <summary>A test that needs Debian's chromium; reported as skipped, with the reason, where it is not installed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (!HeadlessChromium.IsInstalled)
        {
            Skip = "Browser test not run: install chromium (apt-get install chromium; .ci/run does)";
        }
    }
}
