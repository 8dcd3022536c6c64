using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tangloop.Engine.Raylib.Audio;

/// <summary>
/// Keeps ALSA's own error printing off the console. Without a sound card, opening the device makes ALSA
/// print some forty "ALSA lib …" lines to stderr while the sound library probes its devices; the game
/// already says in one log line that it runs without sound. ALSA offers one process-wide hook for its
/// messages, and the sound library loads the same libasound, so setting the hook here silences it there.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private static bool installed;

    /// <summary>Installs a handler that drops ALSA's messages; does nothing where ALSA is not installed.</summary>
    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux())
        {
            return;
        }
        installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }
        // The library stays loaded on purpose: the handler must outlive every later use of ALSA.
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&Ignore);
    }

    // ALSA's handler is variadic; the arguments after the format are never read, which the C calling
    // convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
