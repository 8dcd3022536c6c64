using System.Globalization;
using System.Numerics;
using System.Text;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Hosting;
using Tangloop.Engine.Input;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.EndToEnd.Tests;

/// <summary>
/// Writes an input script for a whole round by playing it first, headless, on the same fixed clock and seed
/// that the window run will use: it looks where the breakable zone and the meatballs are each frame and
/// aims swipes and taps at them. Because both runs are deterministic, the window replays exactly what was
/// planned here, and every step is checked here first.
/// </summary>
internal sealed class RoundPlanner : IDisposable
{
    private const double STEP = 1.0 / 60.0;
    private readonly HeadlessHarness harness;
    private readonly InputScript script = new();
    private readonly StringBuilder text = new();
    private readonly InputFrame input = new();
    private long frame;

    public RoundPlanner(string dataDir, int seed)
    {
        GameSettings.current = new GameSettings { randomSeed = seed };
        harness = new HeadlessHarness(dataDir);
        harness.Build(MainScene.template);
    }

    public GameController round => (GameController)GameManager.GetInstance().GetGameController();
    public World world => harness.world;
    public string Script => text.ToString();
    public long Frame => frame;
    public string Log => string.Join('\n', harness.log.lines);

    public void Add(long at, string command)
    {
        var line = at.ToString(CultureInfo.InvariantCulture) + " " + command;
        script.Add(line);
        text.AppendLine(line);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            input.Clear();
            script.Apply(frame, input, 540, 960);
            world.Frame(input, STEP);
            frame++;
        }
    }

    /// <summary>A world point as script coordinates (540 × 960, origin top-left).</summary>
    public string At(Vector2 worldPoint)
    {
        var s = world.mainCamera!.WorldToScreenPoint(new Vector3(worldPoint, 0f));
        return string.Create(CultureInfo.InvariantCulture, $"{s.X:0.##} {960f - s.Y:0.##}");
    }

    public void TapButton<T>() where T : Component
    {
        var target = GameManager.GetInstance().GetCanvas() is Component c ? c.node.GetComponentInChildren<T>() : null;
        var rt = target?.node.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on screen");
        Add(frame, "tap " + At(rt.node.TransformPoint(rt.rect.center)));
        Step(6);
    }

    /// <summary>
    /// The active node at a slash-separated path of names anywhere in the scene, starting with the name of
    /// its top node (e.g. "ShopPage/FreeCoins", "AdCard/Close"); the newest match wins, like the one on top.
    /// </summary>
    public Node? FindOnScreen(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var head = slash < 0 ? path : path[..slash];
        return FindUnder(world.root, head, slash < 0 ? null : path[(slash + 1)..]);
    }

    /// <summary>Taps the centre of the interactable button at <paramref name="path"/> (see <see cref="FindOnScreen"/>), then lets it react.</summary>
    public void TapPath(string path, int settle = 8)
    {
        var node = FindOnScreen(path) ?? throw new InvalidOperationException($"no '{path}' on screen at frame {frame}");
        if (node.GetComponent<Button>() is { interactable: false })
        {
            throw new InvalidOperationException($"'{path}' is not interactable at frame {frame}");
        }
        var rt = node.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{path}' has no rect");
        Add(frame, "tap " + At(rt.node.TransformPoint(rt.rect.center)));
        Step(settle);
    }

    /// <summary>Steps until the condition holds; throws with the log when it does not within <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 60 * 40)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Step();
        }
        if (!condition())
        {
            throw new InvalidOperationException($"{what} did not happen by frame {frame}\n{Log}");
        }
    }

    private static Node? FindUnder(Node node, string head, string? rest)
    {
        for (var i = node.childCount - 1; i >= 0; i--)
        {
            var child = node.GetChild(i);
            if (!child.activeInHierarchy || child.isDestroyed)
            {
                continue;
            }
            if (child.name == head)
            {
                var hit = rest == null ? child : child.Find(rest);
                if (hit != null && hit.activeInHierarchy)
                {
                    return hit;
                }
            }
            var deeper = FindUnder(child, head, rest);
            if (deeper != null)
            {
                return deeper;
            }
        }
        return null;
    }

    public ZoneSegment? BreakableZone()
    {
        foreach (var z in round.GetSpaghetti()?.GetZones() ?? Array.Empty<ZoneSegment>())
        {
            if (z.IsBreakable() && z.node.activeSelf)
            {
                return z;
            }
        }
        return null;
    }

    public static Vector2 Centre(Component part)
    {
        var lr = part.node.GetComponent<LineRenderer>()!;
        var sum = Vector2.Zero;
        foreach (var p in lr.positions)
        {
            sum += new Vector2(p.X, p.Y);
        }
        return part.node.TransformPoint(sum / lr.positionCount);
    }

    /// <summary>Swipes across the breakable zone where it will be next frame; returns whether the round scored.</summary>
    public bool Cut(string? screenshotBefore = null)
    {
        var zone = BreakableZone() ?? throw new InvalidOperationException("no breakable zone");
        // Cut where a player would: once the zone has come well into view.
        for (var i = 0; i < 1200 && Centre(zone).Y > 2.5f; i++)
        {
            Step();
        }
        if (screenshotBefore != null)
        {
            Add(frame, "screenshot " + screenshotBefore);
        }
        var now = Centre(zone);
        Step();
        var next = Centre(zone);
        var ahead = next + (next - now);
        var before = round.GetScore();
        Add(frame, "down " + At(ahead - new Vector2(1.2f, 0f)));
        Add(frame + 1, "move " + At(ahead + new Vector2(1.2f, 0f)));
        Add(frame + 3, "up");
        Step(5);
        return round.GetScore() > before;
    }

    /// <summary>Taps the first meatball on screen where it will be; returns whether it was smashed.</summary>
    public bool SmashMeatball(int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            foreach (var m in round.GetMeatballs())
            {
                var p = m.node.worldPosition;
                if (m.IsSmashed() || p.Y > 3.5f || p.Y < -3.5f)
                {
                    continue;
                }
                var now = new Vector2(p.X, p.Y);
                Step();
                var q = m.node.worldPosition;
                var ahead = new Vector2(q.X, q.Y) + (new Vector2(q.X, q.Y) - now);
                Add(frame, "tap " + At(ahead));
                Step(4);
                return m.IsSmashed();
            }
            Step();
        }
        return false;
    }

    /// <summary>Puts a finger on the middle of the second intact ordinary segment.</summary>
    public void TouchStrand()
    {
        var segments = round.GetSpaghetti()!.GetSegments();
        var first = round.GetSpaghetti()!.GetFirstIntactSegmentIndex();
        var target = segments[Math.Min(first + 1, segments.Count - 1)];
        Add(frame, "down " + At(Centre(target)));
        Add(frame + 3, "up");
        Step(5);
    }

    public void Dispose()
    {
        harness.Dispose();
        GameManager.SetInstance(null);
        GameSettings.current = new GameSettings();
    }
}
