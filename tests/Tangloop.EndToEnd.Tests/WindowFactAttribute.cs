namespace Tangloop.EndToEnd.Tests;

/// <summary>A test that needs a real window: skipped, with the reason, only where neither a display nor Xvfb exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopProcess.skipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
