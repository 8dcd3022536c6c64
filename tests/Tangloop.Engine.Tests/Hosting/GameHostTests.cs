/*
 * Runs a GameHost for three headless frames with a screenshot request, and checks that a capture
 * the backend cannot make is logged as a failure while the run still ends with code 0.
 */
using Tangloop.Engine.Headless;
using Tangloop.Engine.Hosting;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Tests.Hosting;

public sealed class GameHostTests
{
    [Fact]
    public void A_screenshot_the_backend_could_not_take_is_not_reported_as_written()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tangloop-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var log = new DevLog(toConsole: false, capture: true);
            using var backend = new HeadlessBackend(new HeadlessPlatform(dir));
            // The frame limit is what lets Run return by itself.
            var options = HostOptions.Parse(["--headless", "--fast", "--frames", "3", "--screenshot", "1:" + Path.Combine(dir, "shot.png")]);
            var host = new GameHost(backend, options, log);

            Assert.Equal(0, host.Run(new Template("Empty", static _ => { })));

            Assert.Equal(3, host.frame);
            Assert.True(log.Contains("Could not take screenshot"));
            Assert.False(log.Contains("written to"));
        }
        finally
        {
            // Directory.Delete throws on a missing directory, which would hide the test's own
            // failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }
}
