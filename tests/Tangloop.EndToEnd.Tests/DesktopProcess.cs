using System.Diagnostics;

namespace Tangloop.EndToEnd.Tests;

/// <summary>
/// Runs the built desktop host (<c>Tangloop.Desktop.dll</c>, copied next to the tests by the project
/// reference) in a real window: on the display in DISPLAY when one is set, else on a private Xvfb server
/// started for this instance, so xdotool can drive it. Each instance has its own data folder (deleted on
/// dispose) where scripts, screenshots and the log live.
/// <code>
/// using var host = new DesktopProcess();
/// var result = host.Run("--scene", "gallery", "--frames", "120", "--screenshot", "100:" + host.PathOf("shot.png"));
/// </code>
/// </summary>
public sealed class DesktopProcess : IDisposable
{
    private static readonly Lazy<string?> skip = new(FindSkipReason);
    private Process? xvfb;
    private int xvfbDisplay;

    public DesktopProcess()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tangloop-e2e-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dataDir);
    }

    /// <summary>The host's entry assembly next to the test assembly.</summary>
    public static string hostDll => Path.Combine(AppContext.BaseDirectory, "Tangloop.Desktop.dll");

    /// <summary>Why window tests cannot run here (no display and no Xvfb), or null when they can.</summary>
    public static string? skipReason => skip.Value;

    public string dataDir { get; }

    /// <summary>Extra environment variables for the host process (e.g. HOME for an ALSA set-up of its own); null removes one.</summary>
    public Dictionary<string, string?> environment { get; } = new();

    /// <summary>The X display the host runs on (set after the first start).</summary>
    public string? display { get; private set; }

    /// <summary>A path inside the data folder.</summary>
    public string PathOf(string name) => Path.Combine(dataDir, name);

    /// <summary>Writes an input script (see the README's format) into the data folder and returns its path.</summary>
    public string WriteScript(string text, string name = "script.txt")
    {
        var path = PathOf(name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The host's log file (<c>tangloop.log</c> in the data folder), empty when none was written.</summary>
    public string ReadLog()
    {
        var path = PathOf("tangloop.log");
        if (!File.Exists(path))
        {
            return "";
        }
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Runs the host to its end (at most 2 minutes); <c>--data-dir</c> is added unless given.</summary>
    public DesktopResult Run(params string[] args) => Run(TimeSpan.FromMinutes(2), args);

    public DesktopResult Run(TimeSpan timeout, params string[] args)
    {
        using var p = Start(args);
        return WaitForExit(p, timeout);
    }

    /// <summary>Starts the host and returns at once (for tests that drive it with <see cref="XdoTool"/> meanwhile).</summary>
    public RunningHost Start(params string[] args)
    {
        if (skipReason != null)
        {
            throw new InvalidOperationException(skipReason);
        }
        display ??= Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : StartXvfb();
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(hostDll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        if (Array.IndexOf(args, "--data-dir") < 0)
        {
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(dataDir);
        }
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (key, value) in environment)
        {
            if (value == null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }
        return new RunningHost(Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start"));
    }

    public DesktopResult WaitForExit(RunningHost host, TimeSpan timeout)
    {
        if (!host.process.WaitForExit(timeout))
        {
            host.process.Kill(entireProcessTree: true);
            host.process.WaitForExit();
            throw new TimeoutException($"The desktop host did not finish within {timeout}.\n{new DesktopResult(-1, host.stdout, host.stderr, ReadLog())}");
        }
        host.process.WaitForExit();
        return new DesktopResult(host.process.ExitCode, host.stdout, host.stderr, ReadLog());
    }

    /// <summary>Runs xdotool on the host's display (e.g. "mousemove", "100", "200"); returns its output.</summary>
    public string XdoTool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DISPLAY"] = display ?? throw new InvalidOperationException("start the host first");
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return output.Trim();
    }

    public void Dispose()
    {
        if (xvfb != null)
        {
            try
            {
                xvfb.Kill(entireProcessTree: true);
                xvfb.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            xvfb.Dispose();
            // A killed X server leaves its lock and socket behind; they are ours, so they go too.
            RemoveDisplayFiles(xvfbDisplay);
        }
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    private string StartXvfb()
    {
        // Try display numbers from a per-process start so parallel test runs rarely collide.
        var first = 100 + (Environment.ProcessId % 300) + Random.Shared.Next(0, 200);
        for (var n = first; n < first + 40; n++)
        {
            if (!ClaimDisplay(n))
            {
                continue;
            }
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
            {
                info.ArgumentList.Add(a);
            }
            var p = Process.Start(info)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // A hang guard, not a limit: a busy machine may take long over starting the server.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromMinutes(1) && !p.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    xvfb = p;
                    xvfbDisplay = n;
                    return $":{n}";
                }
                Thread.Sleep(20);
            }
            if (!p.HasExited)
            {
                p.Kill();
            }
            p.Dispose();
        }
        throw new InvalidOperationException("Could not start Xvfb on any display number");
    }

    /// <summary>Whether display n is free; the files of a server that died without cleaning up are removed first.</summary>
    private static bool ClaimDisplay(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (File.Exists(lockFile))
        {
            int pid;
            try
            {
                if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out pid))
                {
                    return false;
                }
            }
            catch (IOException)
            {
                return false;
            }
            if (Directory.Exists($"/proc/{pid}"))
            {
                return false;
            }
            RemoveDisplayFiles(n);
        }
        return !File.Exists(lockFile) && !File.Exists($"/tmp/.X11-unix/X{n}");
    }

    private static void RemoveDisplayFiles(int n)
    {
        foreach (var f in new[] { $"/tmp/.X{n}-lock", $"/tmp/.X11-unix/X{n}" })
        {
            try
            {
                File.Delete(f);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private static string? FindSkipReason()
    {
        if (!File.Exists(hostDll))
        {
            return $"The desktop host is not built next to the tests ({hostDll})";
        }
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        {
            return null;
        }
        if (OnPath("Xvfb"))
        {
            return null;
        }
        return "Window tests need an X display: set DISPLAY or install Xvfb (Debian package xvfb)";
    }

    private static bool OnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, program)))
            {
                return true;
            }
        }
        return false;
    }
}
