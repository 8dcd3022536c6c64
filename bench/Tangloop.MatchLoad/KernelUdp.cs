using System.Diagnostics;
using System.Globalization;

namespace Tangloop.MatchLoad;

/// <summary>
/// The kernel's UDP counters (Linux): the totals of /proc/net/snmp and the drops of each socket in /proc/net/udp,
/// the latter split into the server's sockets (bound to its port) and the players' (bound to 127.1.x.y or
/// 127.2.x.y). A datagram the kernel could not queue because a socket's receive buffer was full counts as
/// RcvbufErrors (and InErrors) and as a drop of that socket; one that found the sender's buffer full, as SndbufErrors.
/// </summary>
internal readonly record struct KernelUdp(long inErrors, long rcvbufErrors, long sndbufErrors, long memErrors, long serverDrops, long playerDrops, long otherDrops)
{
    public static bool isSupported => File.Exists("/proc/net/snmp");

    /// <summary>The counters now; zero where the files are missing.</summary>
    public static KernelUdp Read(int serverPort)
    {
        if (!isSupported)
        {
            return default;
        }
        long inErrors = 0, rcvbuf = 0, sndbuf = 0, mem = 0;
        string[]? names = null;
        foreach (var line in File.ReadLines("/proc/net/snmp"))
        {
            if (!line.StartsWith("Udp: ", StringComparison.Ordinal))
            {
                continue;
            }
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (names == null)
            {
                names = fields;
                continue;
            }
            for (var i = 1; i < fields.Length && i < names.Length; i++)
            {
                var v = long.Parse(fields[i], CultureInfo.InvariantCulture);
                switch (names[i])
                {
                    case "InErrors": inErrors = v; break;
                    case "RcvbufErrors": rcvbuf = v; break;
                    case "SndbufErrors": sndbuf = v; break;
                    case "MemErrors": mem = v; break;
                }
            }
            break;
        }
        long server = 0, players = 0, other = 0;
        foreach (var file in new[] { "/proc/net/udp", "/proc/net/udp6" })
        {
            if (!File.Exists(file))
            {
                continue;
            }
            foreach (var line in File.ReadLines(file).Skip(1))
            {
                // sl local_address rem_address st tx_queue:rx_queue tr:tm->when retrnsmt uid timeout inode ref pointer drops
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length < 13)
                {
                    continue;
                }
                var drops = long.Parse(fields[^1], CultureInfo.InvariantCulture);
                var local = fields[1];
                var colon = local.IndexOf(':', StringComparison.Ordinal);
                var port = int.Parse(local.AsSpan(colon + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (port == serverPort)
                {
                    server += drops;
                }
                else if (colon == 8 && IsPlayerAddress(uint.Parse(local.AsSpan(0, 8), NumberStyles.HexNumber, CultureInfo.InvariantCulture)))
                {
                    players += drops;
                }
                else
                {
                    other += drops;
                }
            }
        }
        return new KernelUdp(inErrors, rcvbuf, sndbuf, mem, server, players, other);
    }

    public static KernelUdp operator -(KernelUdp a, KernelUdp b) => new(a.inErrors - b.inErrors, a.rcvbufErrors - b.rcvbufErrors,
        a.sndbufErrors - b.sndbufErrors, a.memErrors - b.memErrors, a.serverDrops - b.serverDrops, a.playerDrops - b.playerDrops, a.otherDrops - b.otherDrops);

    /// <summary>
    /// The receive and send buffer sizes the kernel gave the server's sockets (<c>ss</c>'s rb and tb: twice what
    /// was asked, capped at net.core.rmem_max / wmem_max), e.g. "4 sockets, rb 2097152 tb 2097152"; empty without ss.
    /// </summary>
    public static string ServerBuffers(int serverPort)
    {
        try
        {
            var info = new ProcessStartInfo("ss", $"-uamnH sport = :{serverPort}") { RedirectStandardOutput = true, UseShellExecute = false };
            using var ss = Process.Start(info)!;
            var text = ss.StandardOutput.ReadToEnd();
            ss.WaitForExit();
            var sizes = new SortedSet<string>(StringComparer.Ordinal);
            var sockets = 0;
            var at = 0;
            while ((at = text.IndexOf("skmem:(", at, StringComparison.Ordinal)) >= 0)
            {
                var end = text.IndexOf(')', at);
                var parts = text[(at + 7)..end].Split(',');
                sizes.Add($"rb {parts.First(p => p.StartsWith("rb", StringComparison.Ordinal))[2..]} tb {parts.First(p => p.StartsWith("tb", StringComparison.Ordinal))[2..]}");
                sockets++;
                at = end;
            }
            return $"{sockets} sockets, {string.Join(" / ", sizes)}";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "";
        }
    }

    /// <summary>Kernel caps on socket buffers, "rmem_max R wmem_max W" (bytes).</summary>
    public static string Caps()
    {
        static string Read(string name) => File.Exists(name) ? File.ReadAllText(name).Trim() : "?";
        return $"rmem_max {Read("/proc/sys/net/core/rmem_max")} wmem_max {Read("/proc/sys/net/core/wmem_max")}";
    }

    /// <summary>127.1.x.y (players) or 127.2.x.y (flood); /proc prints the address in host byte order of a little-endian read.</summary>
    private static bool IsPlayerAddress(uint hex) => (hex & 0xFF) == 127 && ((hex >> 8) & 0xFF) is 1 or 2;
}
