using System.Collections.Concurrent;
using System.Globalization;

namespace Tangloop.Engine.Platform;

/// <summary>
/// Writes log lines to the console and, when a file is given, to that file. Lines may come from any
/// thread (the match server's jobs log too), so each line is written under one lock; a test can read back
/// every line through <see cref="lines"/> when capture is on. Lines logged after <see cref="Dispose"/> (a
/// background job finishing while the program exits) still reach the console, not the closed file.
/// </summary>
public sealed class DevLog : ILog, IDisposable
{
    private readonly TextWriter? file;
    private readonly bool toConsole;
    private readonly ConcurrentQueue<string>? captured;
    private readonly object gate = new();
    private bool disposed;

    public DevLog(string? filePath = null, bool toConsole = true, bool capture = false)
    {
        this.toConsole = toConsole;
        if (capture)
        {
            captured = new ConcurrentQueue<string>();
        }
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"Could not open log file '{filePath}' because {e.Message}");
            }
            catch (UnauthorizedAccessException e)
            {
                Console.Error.WriteLine($"Could not open log file '{filePath}' because {e.Message}");
            }
        }
    }

    /// <summary>Every captured line, "I " or "E " followed by the message (only with capture on).</summary>
    public IReadOnlyCollection<string> lines => (IReadOnlyCollection<string>?)captured ?? Array.Empty<string>();

    public bool Contains(string fragment)
    {
        if (captured == null)
        {
            return false;
        }
        foreach (var l in captured)
        {
            if (l.Contains(fragment, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    public void Info(string message) => Write("I", message);

    public void Error(string message) => Write("E", message);

    public void Exception(Exception exception) => Write("E", exception.ToString());

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            file?.Dispose();
        }
    }

    private void Write(string level, string message)
    {
        captured?.Enqueue(level + " " + message);
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} {level} {message}");
        lock (gate)
        {
            if (toConsole)
            {
                (level == "E" ? Console.Error : Console.Out).WriteLine(line);
            }
            if (!disposed)
            {
                file?.WriteLine(line);
            }
        }
    }
}
