using System.Numerics;
using Tangloop.Engine.Input;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Headless;

/// <summary>
/// A world on a stepped clock for tests: build a scene, hold fingers down at screen points, step frames
/// of exact length and read the captured log.
/// </summary>
public sealed class HeadlessHarness : IDisposable
{
    private readonly InputFrame input = new();
    private readonly Dictionary<int, (bool down, Vector2 pos)> fingers = new();
    private readonly string dataDir;
    private readonly bool ownsDir;

    public HeadlessHarness(string? dataDir = null, int width = 540, int height = 960)
    {
        ownsDir = dataDir == null;
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "tangloop-test-" + Guid.NewGuid().ToString("N"));
        platform = new HeadlessPlatform(this.dataDir, width, height);
        log = new DevLog(toConsole: false, capture: true);
        world = new World(platform, log);
    }

    public HeadlessPlatform platform { get; }
    public DevLog log { get; }
    public World world { get; }
    public float frameSeconds { get; set; } = 1f / 60f;

    public Node Build(Template scene) => world.Instantiate(scene);

    /// <summary>Puts a finger down (or moves it) at a screen point in pixels, origin bottom-left.</summary>
    public void Down(Vector2 screen, int finger = 0) => fingers[finger] = (true, screen);

    public void Up(int finger = 0)
    {
        if (fingers.TryGetValue(finger, out var f))
        {
            fingers[finger] = (false, f.pos);
        }
    }

    /// <summary>Screen point of a world position through the main camera.</summary>
    public Vector2 ScreenOf(Vector3 worldPoint)
    {
        var s = world.mainCamera!.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    public void Step(int frames = 1, Action<InputFrame>? extra = null)
    {
        for (var i = 0; i < frames; i++)
        {
            input.Clear();
            foreach (var (id, f) in fingers)
            {
                input.pointers.Add(new PointerSample(id, f.down, f.pos));
                if (id == 0)
                {
                    input.hasPointer = true;
                    input.pointerPosition = f.pos;
                }
            }
            extra?.Invoke(input);
            world.Frame(input, frameSeconds);
            foreach (var id in fingers.Keys.ToArray())
            {
                if (!fingers[id].down)
                {
                    fingers.Remove(id);
                }
            }
        }
    }

    /// <summary>Steps until a condition holds, at most a number of frames; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        world.Quit();
        log.Dispose();
        if (ownsDir)
        {
            try
            {
                Directory.Delete(dataDir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
