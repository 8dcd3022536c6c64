using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tangloop.EndToEnd.Tests;

/// <summary>
/// The built match server (<c>Tangloop.MatchServer.dll</c>, copied next to the tests by the project reference) as a
/// process of its own on a free loopback port, with its data folder; killed and its folder deleted on dispose.
/// </summary>
public sealed class MatchServerProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly ManualResetEventSlim listening = new();

    /// <summary>Starts the server with the given extra options and waits until it listens.</summary>
    public MatchServerProcess(params string[] options)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tangloop-e2e-server-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dataDir);
        port = FreeUdpPort();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tangloop.MatchServer.dll"));
        foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--debug-config", "false", "--data-dir", dataDir })
        {
            info.ArgumentList.Add(a);
        }
        foreach (var a in options)
        {
            info.ArgumentList.Add(a);
        }
        process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Starting a .NET process on a loaded machine can take long; what counts is that it gets there.
        if (!listening.Wait(TimeSpan.FromMinutes(2)))
        {
            Dispose();
            throw new InvalidOperationException("the match server did not start listening\n" + this.output);
        }
    }

    public int port { get; }

    public string dataDir { get; }

    /// <summary>What the server printed so far (its log goes to the console too).</summary>
    public string log
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        // The event stays undisposed: the output reader may still set it while the process goes.
        process.Dispose();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLine(string? line)
    {
        if (line == null)
        {
            return;
        }
        lock (output)
        {
            output.AppendLine(line);
        }
        if (line.Contains("Listening on port", StringComparison.Ordinal))
        {
            listening.Set();
        }
    }

    /// <summary>A UDP port of 127.0.0.1 that nobody has bound right now (the system picks it).</summary>
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
