using System.Diagnostics;

namespace Tangloop.Engine.Rendering.Fonts;

/// <summary>
/// Asks the system's fontconfig (the fc-match tool) where fonts are. Every answer is a font file and the
/// face's index inside it; a missing tool or an unusable answer gives nothing, never an error.
/// </summary>
public static class Fontconfig
{
    /// <summary>The best match for a pattern such as "DejaVu Sans" or "DejaVu Sans:bold", if it is an outline font file.</summary>
    public static (string path, int index)? Match(string pattern)
    {
        var lines = Run(pattern, sorted: false);
        return lines.Count > 0 ? lines[0] : null;
    }

    /// <summary>
    /// Every installed outline face in fontconfig's order of preference for a pattern: the chain a text
    /// renderer walks for a character its own font lacks.
    /// </summary>
    public static IReadOnlyList<(string path, int index)> Fallbacks(string pattern) => Run(pattern, sorted: true);

    private static List<(string path, int index)> Run(string pattern, bool sorted)
    {
        var found = new List<(string path, int index)>();
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (sorted)
            {
                info.ArgumentList.Add("--sort");
            }
            info.ArgumentList.Add("--format=%{file}|%{index}\\n");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p == null)
            {
                return found;
            }
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            foreach (var raw in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var bar = raw.LastIndexOf('|');
                var file = bar < 0 ? raw : raw[..bar];
                var index = bar >= 0 && int.TryParse(raw.AsSpan(bar + 1), out var n) ? n : 0;
                var ext = Path.GetExtension(file).ToLowerInvariant();
                if (file.Length > 0 && ext is ".ttf" or ".otf" or ".ttc" or ".otc" && File.Exists(file))
                {
                    found.Add((file, index));
                }
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig: the caller uses what it has.
        }
        return found;
    }
}
