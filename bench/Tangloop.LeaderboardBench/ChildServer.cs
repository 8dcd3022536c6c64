using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tangloop.LeaderboardBench;

/// <summary>
/// A server in a process of its own on a free loopback port: the leaderboard server program, or this
/// program's bare JSON endpoint. The load client never shares a process with what it measures.
/// </summary>
internal sealed partial class ChildServer : IAsyncDisposable
{
    private readonly Process process;
    private bool disposed;

    private ChildServer(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>
    /// Cores each server process gets to itself (0: no pinning). Pinned servers take cores from the top of the
    /// machine down, leaving the low ones to the load client and the database, so one instance against two
    /// compares like one machine against two instead of two processes sharing one machine's cores.
    /// </summary>
    public static int CoresEach { get; set; }

    private static int nextFreeCore = Environment.ProcessorCount;

    private static void Pin(ProcessStartInfo info)
    {
        if (CoresEach == 0)
        {
            return;
        }
        var first = nextFreeCore - CoresEach;
        if (first < 1)
        {
            throw new InvalidOperationException($"Not enough cores to give every server {CoresEach} of its own.");
        }
        nextFreeCore = first;
        info.ArgumentList.Insert(0, info.FileName);
        info.ArgumentList.Insert(0, $"{first}-{first + CoresEach - 1}");
        info.ArgumentList.Insert(0, "-c");
        info.FileName = "taskset";
        // The runtime sizes its thread pool and GC heaps from this rather than from the machine.
        info.Environment["DOTNET_PROCESSOR_COUNT"] = CoresEach.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"  server pinned to cores {first}-{first + CoresEach - 1}");
    }

    /// <summary>The leaderboard server program with the given settings as TANGLOOP_ environment variables.</summary>
    public static Task<ChildServer> StartLeaderboardAsync(IReadOnlyDictionary<string, string> settings)
    {
        var info = new ProcessStartInfo("dotnet") { ArgumentList = { typeof(Tangloop.LeaderboardServer.LeaderboardServerOptions).Assembly.Location } };
        foreach (var inherited in info.Environment.Keys.Where(k => k.StartsWith("TANGLOOP_", StringComparison.Ordinal)).ToList())
        {
            info.Environment.Remove(inherited);
        }
        foreach (var (key, value) in settings)
        {
            info.Environment["TANGLOOP_Leaderboard__" + key] = value;
        }
        // The bench measures result writes as such; results carry no round records here.
        info.Environment.TryAdd("TANGLOOP_Leaderboard__RequireVerifiedResults", "false");
        // Request logs would cost the server more than some requests.
        info.Environment["TANGLOOP_Logging__LogLevel__Default"] = "Warning";
        info.Environment["TANGLOOP_Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        return StartAsync(info);
    }

    /// <summary>This program again, serving only the bare JSON endpoint.</summary>
    public static Task<ChildServer> StartBareAsync()
    {
        var info = new ProcessStartInfo("dotnet") { ArgumentList = { typeof(ChildServer).Assembly.Location, BareJsonServer.MODE } };
        return StartAsync(info);
    }

    private static async Task<ChildServer> StartAsync(ProcessStartInfo info)
    {
        Pin(info);
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add("http://127.0.0.1:0");
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        info.WorkingDirectory = AppContext.BaseDirectory;
        var process = Process.Start(info)!;
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                listening.TrySetException(new InvalidOperationException("The server process ended before listening."));
            }
            else if (ListeningLine().Match(e.Data) is { Success: true } match)
            {
                listening.TrySetResult(new Uri(match.Groups[1].Value.TrimEnd('/') + "/"));
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Console.Error.WriteLine("  server: " + e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new ChildServer(process, await listening.Task.WaitAsync(TimeSpan.FromMinutes(5)));
        }
        catch
        {
            process.Kill();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (!process.HasExited)
        {
            process.Kill();
        }
        await process.WaitForExitAsync();
        process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
