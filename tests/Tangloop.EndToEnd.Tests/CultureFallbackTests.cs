using System.Diagnostics;

namespace Tangloop.EndToEnd.Tests;

/// <summary>
/// The game shows numbers in the player's culture, which needs the system's culture data (ICU); where none
/// is installed it still starts, in the invariant culture, and says so in one log line. A private mount
/// namespace hides this machine's ICU from the one run (needs root, as CI has).
/// </summary>
public sealed class CultureFallbackTests
{
    [Fact]
    public async Task Without_culture_data_the_game_starts_in_the_invariant_culture()
    {
        using var host = new DesktopProcess();
        var hideIcu = "for f in $(ldconfig -p | awk '/libicuuc\\.so/ {print $NF}'); do mount --bind /dev/null \"$(readlink -f \"$f\")\" || exit 3; done; "
            + "ldconfig -p | grep -q libicuuc || exit 4; "
            + $"exec dotnet \"{DesktopProcess.hostDll}\" --headless --fast --frames 5 --data-dir \"{host.dataDir}\"";
        var info = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-m", "sh", "-c", hideIcu })
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["LANG"] = "de_DE.UTF-8";
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        var log = host.ReadLog();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout}\n{await stderr}\n{log}");
        Assert.Single(log.Split('\n'), l => l.Contains("Could not find the system's culture data (ICU)", StringComparison.Ordinal));
    }
}
