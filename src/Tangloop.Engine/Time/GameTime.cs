namespace Tangloop.Engine.Time;

/// <summary>
/// The frame clock. Game time and its frame time are scaled by <see cref="timeScale"/>; real time is the
/// unscaled clock since start. The host advances it once per frame.
/// <para>
/// Game time can also be held (<see cref="Hold"/>): an ad on screen or a paused round stops it outright,
/// whatever the game sets the scale to meanwhile. The scale and the holds are kept apart because the round
/// sets the scale every frame (a continue's ramp, slow motion wearing off), and a pause written into the
/// scale would be overwritten on the next frame.
/// </para>
/// </summary>
public sealed class GameTime
{
    /// <summary>Ticks per second of the grid the host rounds real frame steps to (60, 120, 240 and 480 Hz steps are whole ticks).</summary>
    public const int STEP_GRID = 960;

    private readonly List<object> holders = new();

    /// <summary>Longest frame step the game sees, so a stall (a dragged window, a breakpoint) does not teleport the round.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>The scale the game asks for; game time advances at it unless something holds it.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>Whether anything holds game time still this frame.</summary>
    public bool isHeld => holders.Count > 0;

    /// <summary>The scale game time really advances at: 0 while held, else <see cref="timeScale"/>.</summary>
    public float effectiveTimeScale => holders.Count > 0 ? 0f : timeScale;

    /// <summary>Stops game time until the same holder lets go; holding twice is holding once.</summary>
    public void Hold(object holder)
    {
        if (!holders.Contains(holder))
        {
            holders.Add(holder);
        }
    }

    /// <summary>Lets go of a hold; game time runs again once no holder is left. Letting go without a hold does nothing.</summary>
    public void Release(object holder) => holders.Remove(holder);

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
        var scale = effectiveTimeScale;
        deltaTime = (float)(step * scale);
        timeAsDouble += step * scale;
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
