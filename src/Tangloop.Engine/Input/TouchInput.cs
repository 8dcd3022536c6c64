using System.Numerics;

namespace Tangloop.Engine.Input;

/// <summary>
/// Touches as the game sees them. A finger that lifts stays in the list for the frame it ended in (phase
/// <see cref="TouchPhase.Ended"/>) and is gone the frame after. Order is the order fingers went down.
/// </summary>
public sealed class TouchInput
{
    private readonly List<Touch> touches = new();
    private readonly List<Touch> previous = new();

    public int touchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    /// <summary>True in the frame the back key (Escape on desktop) went down.</summary>
    public bool backPressed { get; private set; }
    public bool enterPressed { get; private set; }
    public int backspaceCount { get; private set; }
    public int deleteCount { get; private set; }
    public int caretMove { get; private set; }
    public float wheel { get; private set; }
    public string typedText { get; private set; } = "";

    /// <summary>Where the pointer is (the mouse, or the first touch), whether or not a button is down.</summary>
    public Vector2 pointerPosition { get; private set; }

    internal void Apply(InputFrame frame)
    {
        previous.Clear();
        previous.AddRange(touches);
        touches.Clear();

        // Fingers still tracked keep their order; ended ones are dropped now, a frame after they ended.
        foreach (var old in previous)
        {
            if (old.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue;
            }
            var found = false;
            foreach (var s in frame.pointers)
            {
                if (s.fingerId != old.fingerId)
                {
                    continue;
                }
                found = true;
                var delta = s.position - old.position;
                var phase = !s.down ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                touches.Add(new Touch(s.fingerId, phase, s.position, delta));
                break;
            }
            if (!found)
            {
                touches.Add(new Touch(old.fingerId, TouchPhase.Ended, old.position, Vector2.Zero));
            }
        }
        foreach (var s in frame.pointers)
        {
            if (!s.down || Contains(previous, s.fingerId))
            {
                continue;
            }
            touches.Add(new Touch(s.fingerId, TouchPhase.Began, s.position, Vector2.Zero));
        }

        backPressed = frame.backPressed;
        enterPressed = frame.enterPressed;
        backspaceCount = frame.backspaceCount;
        deleteCount = frame.deleteCount;
        caretMove = frame.caretMove;
        wheel = frame.wheel;
        typedText = frame.typed.Length == 0 ? "" : frame.typed.ToString();
        if (frame.hasPointer)
        {
            pointerPosition = frame.pointerPosition;
        }
        else if (touches.Count > 0)
        {
            pointerPosition = touches[0].position;
        }
    }

    private static bool Contains(List<Touch> list, int fingerId)
    {
        foreach (var t in list)
        {
            if (t.fingerId == fingerId && t.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                return true;
            }
        }
        return false;
    }
}
