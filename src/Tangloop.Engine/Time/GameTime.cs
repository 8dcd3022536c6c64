namespace Tangloop.Engine.Time;

/// <summary>
/// The frame clock. Game time and its frame time are scaled by <see cref="timeScale"/>; real time is the
/// unscaled clock since start. The host advances it once per frame.
/// </summary>
public sealed class GameTime
{
    /// <summary>Ticks per second of the grid the host rounds real frame steps to (60, 120, 240 and 480 Hz steps are whole ticks).</summary>
    public const int STEP_GRID = 960;

    /// <summary>Longest frame step the game sees, so a stall (a dragged window, a breakpoint) does not teleport the round.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    public float timeScale { get; set; } = 1f;

    /// <summary>Requested frames per second; 0 or less means the host's default (60).</summary>
    public int targetFrameRate { get; set; } = -1;

    public float time => (float)timeAsDouble;
    public double timeAsDouble { get; private set; }
    public float deltaTime { get; private set; }

    public float unscaledTime => (float)unscaledTimeAsDouble;
    public double unscaledTimeAsDouble { get; private set; }
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public float realtimeSinceStartup => (float)realtimeAsDouble;
    public double realtimeAsDouble { get; private set; }

    public long frameCount { get; private set; }

    /// <summary>Advances by one frame of the given real duration.</summary>
    public void Advance(double realSeconds)
    {
        if (realSeconds < 0)
        {
            realSeconds = 0;
        }
        realtimeAsDouble += realSeconds;
        var step = Math.Min(realSeconds, maximumDeltaTime);
        unscaledDeltaTime = (float)step;
        unscaledTimeAsDouble += step;
        deltaTime = (float)(step * timeScale);
        timeAsDouble += step * timeScale;
        frameCount++;
    }

    /// <summary>
    /// Advances by one frame whose real and scaled steps are given exactly, as a recorded frame saw them:
    /// a replayed round then reads the same 32-bit steps bit for bit, whatever the time scale did meanwhile.
    /// </summary>
    public void Advance(float unscaledStep, float scaledStep)
    {
        realtimeAsDouble += unscaledStep;
        unscaledDeltaTime = unscaledStep;
        unscaledTimeAsDouble += unscaledStep;
        deltaTime = scaledStep;
        timeAsDouble += scaledStep;
        frameCount++;
    }
}
