using Tangloop.Engine.Input;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Hosting;

/// <summary>What a host needs of a backend: a platform, input per frame, drawing, screenshots and focus.</summary>
public interface IBackend : IDisposable
{
    IPlatform platform { get; }

    /// <summary>True when the user closed the window.</summary>
    bool shouldClose { get; }

    bool hasFocus { get; }

    /// <summary>Called once the world exists, before the first frame (to plug audio and text services in).</summary>
    void Attach(World world);

    /// <summary>Gathers this frame's input (events, pointer, keys) into <paramref name="frame"/>.</summary>
    void PollInput(InputFrame frame);

    /// <summary>
    /// Draws the world and presents it; a path asks for a PNG of exactly this frame as well. Returns whether
    /// that screenshot was written (false when none was asked for; a backend logs why one could not be).
    /// </summary>
    bool Render(World world, string? screenshotPath);
}
