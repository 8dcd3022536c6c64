using System.Globalization;
using System.Numerics;
using Tangloop.Engine.Input;

namespace Tangloop.Engine.Hosting;

/// <summary>
/// Timed input for automated runs. One command per line, "FRAME COMMAND ARGS"; '#' starts a comment.
/// Positions are in a 540 × 960 portrait play area with the origin at the top-left (as in a screenshot)
/// and are scaled to the real play area.
/// <code>
/// 30 down X Y            finger 0 goes down        30 finger 1 down X Y   another finger
/// 32 move X Y            finger 0 moves            34 up                  finger 0 lifts
/// 40 tap X Y             down now, up 3 frames later
/// 50 drag X1 Y1 X2 Y2 N  down at 1, moves to 2 over N frames, then up
/// 60 key back|enter|backspace|delete|left|right
/// 61 text Hello world    types the rest of the line
/// 70 wheel D             scroll wheel by D notches
/// 80 focus on|off        the window gains or loses focus
/// 90 screenshot PATH     a PNG of this frame (window backend)
/// 95 wait Some log text  stands still until the game logs a line holding the text
/// 99 quit
/// </code>
/// A <c>wait</c> lets a script follow the game rather than the clock: from its frame on the script's frames stop
/// counting until a line holding the text has been logged (since the start; a line logged earlier passes at once),
/// and every later command runs that many host frames later. Commands of the same frame listed after the wait run
/// when it passes; a running drag or a held finger stays where it is meanwhile.
/// </summary>
public sealed class InputScript
{
    private readonly SortedDictionary<long, List<string[]>> events = new();
    private readonly Dictionary<int, (bool down, Vector2 pos)> fingers = new();
    private readonly List<(int finger, long startFrame, long frames, Vector2 from, Vector2 to)> drags = new();
    private readonly List<(int finger, long frame)> pendingUps = new();

    // The texts waited for, and whether a line holding each has been logged (set from any thread that logs).
    private readonly List<string> waitTexts = new();
    private int[] waitSeen = Array.Empty<int>();

    // Host frames the script stood still so far, and the wait it stands at (its text and place in its frame's list).
    private long held;
    private string? blockedOn;
    private int blockedAt;

    public const float REFERENCE_WIDTH = 540f;
    public const float REFERENCE_HEIGHT = 960f;

    public static InputScript Parse(string text)
    {
        var s = new InputScript();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            s.AddLine(raw, lineNo);
        }
        return s;
    }

    /// <summary>Adds one "FRAME COMMAND ARGS" line, as a tool that writes scripts as it plays would.</summary>
    public void Add(string line) => AddLine(line, 0);

    private void AddLine(string raw, int lineNo)
    {
        var line = raw;
        var hash = line.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0)
        {
            line = line[..hash];
        }
        line = line.Trim();
        if (line.Length == 0)
        {
            return;
        }
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame))
        {
            throw new FormatException($"Script line {lineNo}: expected 'FRAME COMMAND ...', got '{raw.Trim()}'");
        }
        if (parts[1] is "text" or "wait")
        {
            var idx = line.IndexOf(parts[1], StringComparison.Ordinal) + parts[1].Length;
            parts = new[] { parts[0], parts[1], idx < line.Length ? line[(idx + 1)..] : "" };
        }
        Validate(parts, lineNo);
        if (parts[1] == "wait" && !waitTexts.Contains(parts[2]))
        {
            waitTexts.Add(parts[2]);
            var grown = new int[waitTexts.Count];
            Array.Copy(waitSeen, grown, waitSeen.Length);
            waitSeen = grown;
        }
        if (!events.TryGetValue(frame, out var list))
        {
            events[frame] = list = new List<string[]>();
        }
        list.Add(parts);
    }

    /// <summary>Fired for commands the host handles itself (screenshot, quit, focus).</summary>
    public event Action<string[]>? hostCommand;

    /// <summary>Whether the script has a <c>wait</c>, so the host must show it the log.</summary>
    public bool hasWaits => waitTexts.Count > 0;

    /// <summary>Looks at one logged line for the texts the script waits for; safe from any thread.</summary>
    public void Observe(string line)
    {
        var seen = waitSeen;
        for (var i = 0; i < seen.Length; i++)
        {
            if (Volatile.Read(ref seen[i]) == 0 && line.Contains(waitTexts[i], StringComparison.Ordinal))
            {
                Volatile.Write(ref seen[i], 1);
            }
        }
    }

    private bool WasLogged(string text) => Volatile.Read(ref waitSeen[waitTexts.IndexOf(text)]) == 1;

    /// <summary>
    /// Applies the commands of a host frame and the running drags to the frame's input. Frames are counted in
    /// script frames: the host frame less the frames the script stood still at its waits.
    /// </summary>
    public void Apply(long hostFrame, InputFrame input, int screenWidth, int screenHeight)
    {
        if (blockedOn != null)
        {
            // Standing at a wait: the script frame stays the one the wait is in.
            held++;
            if (!WasLogged(blockedOn))
            {
                ApplyFingers(input, screenWidth, screenHeight);
                return;
            }
            blockedOn = null;
            RunCommands(hostFrame - held, blockedAt + 1, input);
            ApplyFingers(input, screenWidth, screenHeight);
            return;
        }
        var frame = hostFrame - held;
        for (var i = pendingUps.Count - 1; i >= 0; i--)
        {
            if (pendingUps[i].frame <= frame)
            {
                fingers[pendingUps[i].finger] = (false, fingers[pendingUps[i].finger].pos);
                pendingUps.RemoveAt(i);
            }
        }
        for (var i = drags.Count - 1; i >= 0; i--)
        {
            var d = drags[i];
            var step = frame - d.startFrame;
            if (step > d.frames)
            {
                fingers[d.finger] = (false, d.to);
                drags.RemoveAt(i);
                continue;
            }
            var t = d.frames == 0 ? 1f : step / (float)d.frames;
            fingers[d.finger] = (true, Vector2.Lerp(d.from, d.to, t));
        }
        RunCommands(frame, 0, input);
        ApplyFingers(input, screenWidth, screenHeight);
    }

    /// <summary>Runs the commands of a script frame from the given one on, up to a wait whose line has not come yet.</summary>
    private void RunCommands(long frame, int from, InputFrame input)
    {
        if (!events.TryGetValue(frame, out var list))
        {
            return;
        }
        for (var i = from; i < list.Count; i++)
        {
            var e = list[i];
            if (e[1] == "wait")
            {
                if (!WasLogged(e[2]))
                {
                    blockedOn = e[2];
                    blockedAt = i;
                    return;
                }
                continue;
            }
            Run(frame, e, input);
        }
    }

    private void ApplyFingers(InputFrame input, int screenWidth, int screenHeight)
    {
        var sx = screenWidth / REFERENCE_WIDTH;
        var sy = screenHeight / REFERENCE_HEIGHT;
        // A scripted finger replaces what the device reports for the same finger (the idle mouse is finger 0 too).
        for (var i = input.pointers.Count - 1; i >= 0; i--)
        {
            if (fingers.ContainsKey(input.pointers[i].fingerId))
            {
                input.pointers.RemoveAt(i);
            }
        }
        foreach (var (id, state) in fingers)
        {
            var p = new Vector2(state.pos.X * sx, screenHeight - (state.pos.Y * sy));
            input.pointers.Add(new PointerSample(id, state.down, p));
            if (id == 0)
            {
                input.hasPointer = true;
                input.pointerPosition = p;
            }
        }
        var stale = 0;
        foreach (var (_, st) in fingers)
        {
            stale += st.down ? 0 : 1;
        }
        if (stale > 0)
        {
            // Lifted fingers are reported once as up; after that they are forgotten.
            foreach (var id in fingers.Keys.ToArray())
            {
                if (!fingers[id].down && !IsScheduled(id))
                {
                    fingers.Remove(id);
                }
            }
        }
    }

    public long lastFrame => events.Count == 0 ? 0 : events.Keys.Max();

    private bool IsScheduled(int id)
    {
        foreach (var d in drags)
        {
            if (d.finger == id)
            {
                return true;
            }
        }
        return false;
    }

    private void Run(long frame, string[] e, InputFrame input)
    {
        var finger = 0;
        var a = e.AsSpan(1);
        if (a[0] == "finger")
        {
            finger = int.Parse(a[1], CultureInfo.InvariantCulture);
            a = a[2..];
        }
        switch (a[0])
        {
            case "down":
            case "move":
                fingers[finger] = (true, P(a[1], a[2]));
                break;
            case "up":
                fingers[finger] = (false, fingers.TryGetValue(finger, out var f) ? f.pos : Vector2.Zero);
                break;
            case "tap":
                fingers[finger] = (true, P(a[1], a[2]));
                pendingUps.Add((finger, frame + 3));
                break;
            case "drag":
                var from = P(a[1], a[2]);
                fingers[finger] = (true, from);
                drags.Add((finger, frame, long.Parse(a[5], CultureInfo.InvariantCulture), from, P(a[3], a[4])));
                break;
            case "key":
                switch (a[1])
                {
                    case "back":
                    case "escape":
                        input.backPressed = true;
                        break;
                    case "enter":
                        input.enterPressed = true;
                        break;
                    case "backspace":
                        input.backspaceCount++;
                        break;
                    case "delete":
                        input.deleteCount++;
                        break;
                    case "left":
                        input.caretMove--;
                        break;
                    case "right":
                        input.caretMove++;
                        break;
                }
                break;
            case "text":
                input.typed.Append(a[1]);
                break;
            case "wheel":
                input.wheel += float.Parse(a[1], CultureInfo.InvariantCulture);
                break;
            default:
                hostCommand?.Invoke(e[1..]);
                break;
        }
    }

    private void Validate(string[] parts, int lineNo)
    {
        var a = parts.AsSpan(1);
        if (a[0] == "finger")
        {
            if (a.Length < 3 || !int.TryParse(a[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                throw new FormatException($"Script line {lineNo}: 'finger' wants an index and a command");
            }
            a = a[2..];
        }
        var need = a[0] switch
        {
            "down" or "move" or "tap" => 3,
            "up" or "quit" => 1,
            "drag" => 6,
            "key" or "wheel" or "focus" or "screenshot" => 2,
            "text" => 1,
            "wait" when a.Length < 2 || a[1].Trim().Length == 0 => throw new FormatException($"Script line {lineNo}: 'wait' needs the text of a log line"),
            "wait" => 2,
            _ => throw new FormatException($"Script line {lineNo}: unknown command '{a[0]}'"),
        };
        if (a.Length < need)
        {
            throw new FormatException($"Script line {lineNo}: '{a[0]}' needs {need - 1} argument(s)");
        }
        for (var i = 1; i < need && a[0] is "down" or "move" or "tap" or "drag" or "wheel"; i++)
        {
            if (!float.TryParse(a[i], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                throw new FormatException($"Script line {lineNo}: '{a[i]}' is not a number");
            }
        }
        // The drag's length is read as a whole frame count when it runs; a fraction must fail here, not mid-run.
        if (a[0] == "drag" && !long.TryParse(a[5], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            throw new FormatException($"Script line {lineNo}: '{a[5]}' is not a whole number of frames");
        }
    }

    private static Vector2 P(string x, string y) =>
        new(float.Parse(x, CultureInfo.InvariantCulture), float.Parse(y, CultureInfo.InvariantCulture));
}
