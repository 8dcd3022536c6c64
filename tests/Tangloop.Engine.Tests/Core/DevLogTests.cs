using Tangloop.Engine.Platform;

namespace Tangloop.Engine.Tests.Core;

public sealed class DevLogTests
{
    [Fact]
    public void Lines_go_to_the_file_and_a_line_after_dispose_neither_throws_nor_reaches_the_closed_file()
    {
        var path = Path.Combine(Path.GetTempPath(), "tangloop-log-" + Guid.NewGuid().ToString("N"), "dev.log");
        try
        {
            var log = new DevLog(path, toConsole: false, capture: true);
            log.Info("before the end");
            log.Dispose();

            log.Error("after the end");

            var text = File.ReadAllText(path);
            Assert.Contains(" I before the end", text);
            Assert.DoesNotContain("after the end", text);
            Assert.True(log.Contains("after the end"));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
