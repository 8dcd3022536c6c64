using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tangloop.Engine.Raylib;

/// <summary>
/// Counts left-button presses as GLFW reports them. Raylib keeps only the button's state at each poll, so
/// a click whose press and release arrive between two polls is lost to it; chaining GLFW's mouse-button
/// callback sees every press. libraylib links GLFW in without exporting it, so the two GLFW functions are
/// found in the library's symbol table and checked against exported symbols before use; when anything
/// does not match the hook stays off and only Raylib's state is read.
/// </summary>
internal static unsafe class GlfwMouseHook
{
    private static readonly string[] symbolNames = ["InitWindow", "PollInputEvents", "GetWindowHandle", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"];

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    /// <summary>Left-button presses since the counter was last taken.</summary>
    public static int presses;

    public static bool installed { get; private set; }

    private static (string path, Task<Dictionary<string, ulong>> symbols)? ahead;

    /// <summary>
    /// Starts reading libraylib's symbol table on a pool thread (a file read, no window needed), so that
    /// <see cref="TryInstall"/>, called once the window is open, finds it ready.
    /// </summary>
    public static void ReadSymbolsAhead()
    {
        if (ahead != null || installed || !OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            var path = LoadedLibraryPath();
            if (path != null)
            {
                ahead = (path, Task.Run(() => ReadSymbols(path, symbolNames)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // TryInstall looks again and reports it.
        }
    }

    /// <summary>Installs the hook on the current GLFW window; returns why it could not, or null.</summary>
    public static string? TryInstall()
    {
        if (installed)
        {
            return null;
        }
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                return "not on Linux";
            }
            var path = LoadedLibraryPath();
            if (path == null || !NativeLibrary.TryLoad(path, out var handle))
            {
                return "libraylib is not loaded";
            }
            var symbols = ahead is { } read && read.path == path ? read.symbols.GetAwaiter().GetResult() : ReadSymbols(path, symbolNames);
            ahead = null;
            foreach (var name in symbolNames)
            {
                if (!symbols.ContainsKey(name))
                {
                    return $"symbol {name} is missing";
                }
            }
            var baseAddress = NativeLibrary.GetExport(handle, "InitWindow") - (nint)symbols["InitWindow"];
            // The symbol table must describe the loaded code: two more exports have to land where it says.
            if (baseAddress + (nint)symbols["PollInputEvents"] != NativeLibrary.GetExport(handle, "PollInputEvents")
                || baseAddress + (nint)symbols["GetWindowHandle"] != NativeLibrary.GetExport(handle, "GetWindowHandle"))
            {
                return "the symbol table does not match the loaded library";
            }
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(baseAddress + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(baseAddress + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = getContext();
            if (window == 0)
            {
                return "no current GLFW window";
            }
            previous = setCallback(window, &OnMouseButton);
            installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or ArgumentException)
        {
            return e.Message;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // An exception escaping into native code would end the process.
        try
        {
            if (button == 0 && action == 1)
            {
                presses++;
            }
        }
        catch (Exception)
        {
        }
        if (previous != null)
        {
            previous(window, button, action, mods);
        }
    }

    private static string? LoadedLibraryPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/', StringComparison.Ordinal);
            if (at >= 0 && line.EndsWith("libraylib.so", StringComparison.Ordinal))
            {
                return line[at..];
            }
        }
        return null;
    }

    /// <summary>Values of the named symbols in an ELF64 little-endian file's symbol table.</summary>
    private static Dictionary<string, ulong> ReadSymbols(string path, params string[] names)
    {
        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[4] != 2 || span[5] != 1)
        {
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        }
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        for (var i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + (i * shentsize)), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2)
            {
                continue;
            }
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var str = span.Slice((int)(shoff + (link * shentsize)), shentsize);
            var strOffset = (int)BinaryPrimitives.ReadUInt64LittleEndian(str[0x18..]);
            for (var s = 0; s + entsize <= size; s += entsize)
            {
                var sym = span.Slice(offset + s, entsize);
                var nameAt = strOffset + (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var end = span[nameAt..].IndexOf((byte)0);
                var name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (wanted.Contains(name) && (sym[4] & 0xF) == 2)
                {
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                }
            }
        }
        return found;
    }
}
