/*
 * Collects the output and error lines of a process in two buffers while it runs. The handlers run
 * on other threads than the reading test, so a buffer is locked both for appending and for
 * reading.
 */
using System.Diagnostics;
using System.Text;

namespace Tangloop.EndToEnd.Tests;

/// <summary>A started desktop host whose output is collected while it runs.</summary>
public sealed class RunningHost : IDisposable
{
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();

    internal RunningHost(Process process)
    {
        this.process = process;
        // The handlers are attached before reading begins, so that no early line is missed.
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(errors, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Process process { get; }

    public string stdout
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public string stderr
    {
        get
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
        process.Dispose();
    }

    private static void Append(StringBuilder sb, string? line)
    {
        // A null line marks the end of the stream and carries no text.
        if (line == null)
        {
            return;
        }
        lock (sb)
        {
            sb.AppendLine(line);
        }
    }
}
