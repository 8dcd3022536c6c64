using System.Globalization;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// How smoothly the others' strands move on the screen, counted per frame and remote player: how far the drawn
/// copy moved since the frame before, in frames of that player's own scroll ("states": 1 is smooth, 0 a frame
/// standing still, 3 or more a visible leap, less than zero a step back), and how far the drawn copy trails the
/// newest state received, in ticks. Kept only when asked for (<c>--remote-motion-stats</c>); nothing here allocates
/// per frame.
/// </summary>
public sealed class RemoteMotionStats
{
    /// <summary>Frames counted by how far the copy moved: back, 0, 1, 2, 3 and more states.</summary>
    public readonly long[] moved = new long[5];

    private float[] previous = Array.Empty<float>();
    private bool[] hasPrevious = Array.Empty<bool>();

    /// <summary>The largest move of one copy in one frame, either way, in states.</summary>
    public float largest { get; private set; }

    /// <summary>Player-frames counted.</summary>
    public long frames { get; private set; }

    /// <summary>Sum and largest of how many ticks the drawn copies trailed the newest state received.</summary>
    public double behindSum { get; private set; }
    public float behindMax { get; private set; }

    public void Begin(int players)
    {
        previous = new float[players];
        hasPrevious = new bool[players];
        Array.Clear(moved);
        largest = 0f;
        frames = 0;
        behindSum = 0;
        behindMax = 0f;
    }

    /// <summary>
    /// Player <paramref name="index"/>'s copy is drawn at <paramref name="scrolled"/>; one frame of its scroll is
    /// <paramref name="step"/> and it trails the newest state received by <paramref name="behindTicks"/>. A frame whose
    /// step is unknown (not scrolling yet) only sets the mark for the next.
    /// </summary>
    public void Frame(int index, float scrolled, float step, float behindTicks)
    {
        if (index >= previous.Length)
        {
            return;
        }
        var before = previous[index];
        var had = hasPrevious[index];
        previous[index] = scrolled;
        hasPrevious[index] = true;
        if (!had || step <= 1e-6f)
        {
            return;
        }
        var move = (scrolled - before) / step;
        moved[move < -0.5f ? 0 : 1 + Math.Min(3, (int)MathF.Round(move))]++;
        largest = MathF.Max(largest, MathF.Abs(move));
        frames++;
        behindSum += behindTicks;
        behindMax = MathF.Max(behindMax, behindTicks);
    }

    /// <summary>A copy that went (its player is out) starts afresh should it come back.</summary>
    public void Forget(int index)
    {
        if (index < hasPrevious.Length)
        {
            hasPrevious[index] = false;
        }
    }

    /// <summary>Share of the counted frames in bucket <paramref name="bucket"/> (0: back, 1: stood, 2: one state, 3: two, 4: three or more).</summary>
    public double Share(int bucket) => frames == 0 ? 0 : moved[bucket] / (double)frames;

    public string Describe() => string.Format(CultureInfo.InvariantCulture,
        "Remote strands per frame: {0} player-frames, moved back {1:F2} %, 0 states {2:F2} %, 1 {3:F2} %, 2 {4:F2} %, 3+ {5:F2} %, largest {6:F1}; drawn {7:F2} ticks behind the newest state on average, at most {8:F1}",
        frames, Share(0) * 100, Share(1) * 100, Share(2) * 100, Share(3) * 100, Share(4) * 100, largest,
        frames == 0 ? 0 : behindSum / frames, behindMax);
}
