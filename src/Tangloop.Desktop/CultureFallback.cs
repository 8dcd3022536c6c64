using System.Runtime.InteropServices;

namespace Tangloop.Desktop;

/// <summary>
/// The game shows numbers in the player's own format, which needs the system's culture data (ICU on
/// Linux). Where none is installed the runtime would abort at the first culture lookup, so before anything
/// touches culture data this looks for ICU the way the runtime does and, if there is none, switches the
/// process to the invariant culture. Nothing here may format a number or compare text by culture: that
/// would load the culture data this is deciding about.
/// </summary>
internal static class CultureFallback
{
    private const string INVARIANT_SWITCH = "System.Globalization.Invariant";

    /// <summary>Whether the runtime would abort for want of culture data without the switch <see cref="Apply"/> set.</summary>
    public static bool fellBack { get; private set; }

    /// <summary>Call first thing in <c>Main</c>.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // Windows and macOS bring their culture data with the system.
            return;
        }
        if (AppContext.TryGetSwitch(INVARIANT_SWITCH, out var invariant) && invariant)
        {
            return;
        }
        var variable = Environment.GetEnvironmentVariable("DOTNET_SYSTEM_GLOBALIZATION_INVARIANT");
        if (string.Equals(variable, "1", StringComparison.Ordinal) || string.Equals(variable, "true", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }
        if (IcuIsInstalled())
        {
            return;
        }
        AppContext.SetSwitch(INVARIANT_SWITCH, true);
        fellBack = true;
    }

    private static bool IcuIsInstalled()
    {
        // The runtime loads libicuuc by major version, newest first; two-digit majors cover every ICU so far.
        Span<char> name = stackalloc char[14];
        "libicuuc.so.".AsSpan().CopyTo(name);
        for (var major = 99; major >= 50; major--)
        {
            name[12] = (char)('0' + (major / 10));
            name[13] = (char)('0' + (major % 10));
            if (NativeLibrary.TryLoad(new string(name), out var handle))
            {
                NativeLibrary.Free(handle);
                return true;
            }
        }
        return false;
    }
}
