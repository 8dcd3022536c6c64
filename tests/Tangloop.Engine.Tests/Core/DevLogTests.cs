/*
 * These tests check that DevLog writes readable lines to a file and never lets a file problem
 * reach its caller. They cover writing after disposal, a device that refuses writes, rolling over
 * at a size limit and messages that contain line breaks. Most read the file back from a temporary
 * directory, and where capture is on they also look at the lines held in memory.
 */
using Tangloop.Engine.Platform;

namespace Tangloop.Engine.Tests.Core;

public sealed class DevLogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets a directory of its own. The tests
    /// leave creating it to DevLog.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tangloop-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test on /dev/full never writes here, so the directory may not exist, and deleting a
        // missing one would throw.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Lines_go_to_the_file_and_a_line_after_dispose_neither_throws_nor_reaches_the_closed_file()
    {
        var path = Path.Combine(dir, "dev.log");
        var log = new DevLog(path, toConsole: false, capture: true);
        log.Info("before the end");
        log.Dispose();

        log.Error("after the end");

        var text = File.ReadAllText(path);
        Assert.Contains(" I before the end", text);
        Assert.DoesNotContain("after the end", text);
        // Capture outlives the file: the late line is still kept in memory although the file is
        // closed.
        Assert.True(log.Contains("after the end"));
    }

    [Fact]
    public void A_full_disk_stops_the_file_and_never_throws_into_the_caller()
    {
        // /dev/full accepts the open and fails every write with "No space left on device".
        using var log = new DevLog("/dev/full", toConsole: false, capture: true);

        log.Info("first line");
        log.Error("second line");
        log.Exception(new InvalidOperationException("third"));

        Assert.False(log.isWritingFile);
        // Losing the file does not lose lines from memory, so all three calls are still counted.
        Assert.Equal(3, log.lines.Count);
    }

    [Fact]
    public void The_file_rolls_over_to_dot_1_and_neither_file_grows_past_the_limit()
    {
        var path = Path.Combine(dir, "dev.log");
        const int limit = 4096;
        using (var log = new DevLog(path, toConsole: false, maxFileBytes: limit))
        {
            for (var i = 0; i < 500; i++)
            {
                // A line is 15 characters of time and level, 50 of message and a line break, about
                // 66 bytes. 500 of them make some 33,000 bytes, so the file rolls several times
                // and .1 is replaced each time.
                log.Info($"line {i:D4} " + new string('x', 40));
            }
        }

        Assert.InRange(new FileInfo(path).Length, 1, limit);
        Assert.InRange(new FileInfo(path + ".1").Length, limit - 200, limit);
        Assert.EndsWith("line 0499 " + new string('x', 40), File.ReadAllText(path).TrimEnd());
        // Skipping the 15-character prefix must land exactly on the message, which shows that the
        // rolled file begins with a whole line.
        Assert.StartsWith("line 0", File.ReadAllLines(path + ".1")[0][15..]);

        // A file already past the limit at start-up is rolled before the first new line.
        File.WriteAllText(path, new string('y', limit + 10));
        using (var again = new DevLog(path, toConsole: false, maxFileBytes: limit))
        {
            again.Info("fresh");
        }
        // The oversized file is moved whole, not trimmed, and takes the place of the earlier .1.
        Assert.Equal(limit + 10, new FileInfo(path + ".1").Length);
        Assert.EndsWith(" I fresh", File.ReadAllText(path).TrimEnd());
    }

    [Fact]
    public void A_message_with_line_breaks_stays_one_line()
    {
        var path = Path.Combine(dir, "dev.log");
        using (var log = new DevLog(path, toConsole: false))
        {
            // Written raw, the text after the line feed would look like a separate error entry.
            // Escaping both breaks keeps it inside this one.
            log.Info("reply 'ok\n12:00:00.000 E forged line\r'");
        }

        var lines = File.ReadAllLines(path);
        Assert.Single(lines);
        Assert.EndsWith(@"I reply 'ok\u000a12:00:00.000 E forged line\u000d'", lines[0]);
    }
}
