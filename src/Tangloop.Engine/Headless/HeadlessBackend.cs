using Tangloop.Engine.Hosting;
using Tangloop.Engine.Input;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Headless;

/// <summary>
/// No window, no drawing, no sound device: input comes only from the host's script or a test. Used by the
/// match server, by tests and by <c>--headless</c> runs.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(HeadlessPlatform platform) => this.platform = platform;

    public IPlatform platform { get; }
    public bool shouldClose { get; set; }
    public bool hasFocus { get; set; } = true;

    public void Attach(World world) { }

    public void PollInput(InputFrame frame) { }

    public bool Render(World world, string? screenshotPath)
    {
        if (screenshotPath != null)
        {
            world.log.Info($"Could not take screenshot '{screenshotPath}' because the headless backend draws nothing");
        }
        return false;
    }

    public void Dispose() { }
}
