using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Tangloop.Engine.Platform;

/// <summary>
/// Writes log lines to the console and, when a file is given, to that file. Lines may come from any
/// thread (the match server's jobs log too), so each line is written under one lock; a test can read back
/// every line through <see cref="lines"/> when capture is on. Lines logged after <see cref="Dispose"/> (a
/// background job finishing while the program exits) still reach the console, not the closed file.
/// <para>
/// Logging never throws: every handler of the game logs through here, so a log that threw on a full disk
/// would take the game down from inside its own error handling. A file that cannot be written is given up
/// with one console line saying why, and the game goes on. The file is kept bounded: past
/// <see cref="maxFileBytes"/> it is moved to <c>NAME.1</c> (replacing the older one) and begun afresh.
/// Information and error lines have their control characters escaped, so each call is exactly one line.
/// </para>
/// </summary>
public sealed class DevLog : ILog, IDisposable
{
    /// <summary>Size at which the log file is rolled over to <c>NAME.1</c>.</summary>
    public const long DEFAULT_MAX_FILE_BYTES = 4L * 1024 * 1024;

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string? filePath;
    private readonly long maxFileBytes;
    private readonly bool toConsole;
    private readonly ConcurrentQueue<string>? captured;
    private readonly object gate = new();
    private TextWriter? file;
    private long fileBytes;
    private bool consoleBroken;
    private bool disposed;

    public DevLog(string? filePath = null, bool toConsole = true, bool capture = false, long maxFileBytes = DEFAULT_MAX_FILE_BYTES)
    {
        this.toConsole = toConsole;
        this.maxFileBytes = Math.Max(1024, maxFileBytes);
        if (capture)
        {
            captured = new ConcurrentQueue<string>();
        }
        if (filePath != null)
        {
            this.filePath = filePath;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                OpenFile(FileMode.Append);
                if (fileBytes >= this.maxFileBytes)
                {
                    Roll();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                GiveUpFile("open", e);
            }
        }
    }

    /// <summary>Every captured line, "I " or "E " followed by the message (only with capture on).</summary>
    public IReadOnlyCollection<string> lines => (IReadOnlyCollection<string>?)captured ?? Array.Empty<string>();

    /// <summary>Whether lines still go to the file: false without one, after a failed write, and after <see cref="Dispose"/>.</summary>
    public bool isWritingFile
    {
        get
        {
            lock (gate)
            {
                return file != null && !disposed;
            }
        }
    }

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

    public void Info(string message) => Write("I", LogText.Escape(message));

    public void Error(string message) => Write("E", LogText.Escape(message));

    /// <summary>A raised failure with its stack trace, the one kind of entry that spans several lines.</summary>
    public void Exception(Exception exception) => Write("E", exception.ToString());

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            CloseFile();
        }
    }

    private void Write(string level, string message)
    {
        captured?.Enqueue(level + " " + message);
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} {level} {message}");
        lock (gate)
        {
            if (toConsole && !consoleBroken)
            {
                try
                {
                    (level == "E" ? Console.Error : Console.Out).WriteLine(line);
                }
                catch (IOException)
                {
                    // A closed terminal; the file (if any) still gets the line.
                    consoleBroken = true;
                }
            }
            if (disposed || file == null)
            {
                return;
            }
            try
            {
                var bytes = utf8.GetByteCount(line) + 1L;
                if (fileBytes + bytes > maxFileBytes)
                {
                    Roll();
                }
                file.WriteLine(line);
                fileBytes += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                GiveUpFile("write", e);
            }
        }
    }

    /// <summary>Moves the full file to NAME.1 and begins a new one; called under the lock.</summary>
    private void Roll()
    {
        CloseFile();
        File.Move(filePath!, filePath + ".1", overwrite: true);
        OpenFile(FileMode.Create);
    }

    private void OpenFile(FileMode mode)
    {
        var stream = new FileStream(filePath!, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        fileBytes = stream.CanSeek ? stream.Length : 0;
        file = new StreamWriter(stream, utf8) { AutoFlush = true };
    }

    private void GiveUpFile(string what, Exception e)
    {
        CloseFile();
        if (consoleBroken)
        {
            return;
        }
        try
        {
            Console.Error.WriteLine($"Could not {what} log file '{filePath}' because {e.Message}; logging to the console only");
        }
        catch (IOException)
        {
            consoleBroken = true;
        }
    }

    private void CloseFile()
    {
        var f = file;
        file = null;
        try
        {
            f?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The writer flushes what it still holds on the way out; on a full disk that fails once more.
        }
    }
}
