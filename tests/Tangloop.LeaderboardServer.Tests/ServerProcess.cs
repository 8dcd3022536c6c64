/*
 * Runs the server program as a child process, so tests can exercise it as it is started in real
 * use. StartAsync prepares the environment, launches the program on port 0 and watches standard
 * output until the line with the chosen address appears; only then does it build the client and
 * return. DisposeAsync closes the client, kills the child and waits for its exit.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tangloop.LeaderboardServer.Tests;

/// <summary>The standalone server program in a process of its own, on a free loopback port, stopped on dispose.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    /// <summary>
    /// Longest wait for the listening line; after it StartAsync kills the child and throws.
    /// </summary>
    private static readonly TimeSpan START_LIMIT = TimeSpan.FromSeconds(120);

    private readonly Process process;
    private readonly System.Text.StringBuilder output = new();

    private ServerProcess(Process process, LeaderboardClient client)
    {
        this.process = process;
        Client = client;
    }

    public LeaderboardClient Client { get; }

    /// <summary>Starts the server program with the given settings as TANGLOOP_ environment variables (as an operator passes secrets).</summary>
    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string> settings)
    {
        // The assembly that holds the options is also the program to run.
        var program = typeof(LeaderboardServerOptions).Assembly.Location;
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { program, "--urls", "http://127.0.0.1:0" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(program)!,
        };
        // Only the settings given: another test of this process may have set TANGLOOP_ variables meanwhile.
        foreach (var inherited in info.Environment.Keys.Where(k => k.StartsWith("TANGLOOP_", StringComparison.Ordinal)).ToList())
        {
            // Changes only the child's environment. ToList copied the keys, so removing entries
            // does not disturb the loop.
            info.Environment.Remove(inherited);
        }
        // These tests are about results as such, with or without a record.
        info.Environment["TANGLOOP_Leaderboard__RequireVerifiedResults"] = "false";
        // Runs after the default above, so a caller can still set RequireVerifiedResults. The
        // double underscore separates configuration levels.
        foreach (var (key, value) in settings)
        {
            info.Environment["TANGLOOP_Leaderboard__" + key] = value;
        }
        info.Environment["DOTNET_NOLOGO"] = "1";
        var process = Process.Start(info)!;
        // Without this option the rest of StartAsync could run inside the output callback and hold
        // up reading.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new System.Text.StringBuilder();
        // A null line means standard output has ended. After a successful start that changes
        // nothing, because the task is already completed.
        void Read(string? line)
        {
            if (line is null)
            {
                listening.TrySetException(new InvalidOperationException("The server ended before listening:\n" + lines));
                return;
            }
            lock (lines)
            {
                lines.AppendLine(line);
            }
            if (ListeningLine().Match(line) is { Success: true } match)
            {
                listening.TrySetResult(new Uri(match.Groups[1].Value.TrimEnd('/') + "/"));
            }
        }
        process.OutputDataReceived += (_, e) => Read(e.Data);
        // Error output is collected for the failure message only, and reading it keeps the child
        // from blocking on a full pipe.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (lines)
                {
                    lines.AppendLine(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var address = await listening.Task.WaitAsync(START_LIMIT);
            var http = new HttpClient { BaseAddress = address };
            // The client gets default options, not the settings passed to the child.
            return new ServerProcess(process, new LeaderboardClient(http, new LeaderboardServerOptions()));
        }
        catch
        {
            Stop(process);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Client.Client.Dispose();
        Stop(process);
        await process.WaitForExitAsync();
        process.Dispose();
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
        }
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
