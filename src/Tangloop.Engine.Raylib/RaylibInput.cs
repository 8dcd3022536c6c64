using System.Numerics;
using System.Text;
using Raylib_cs;
using Tangloop.Engine.Input;

namespace Tangloop.Engine.Raylib;

/// <summary>
/// Gathers the window's input between frames. Raylib's per-poll queues (typed characters, pressed keys,
/// wheel) are emptied after every poll, so they are drained into this frame's totals each time; a mouse
/// press seen at any poll, or only by <see cref="GlfwMouseHook"/>, counts as down for one frame even if it
/// was released before the next.
/// </summary>
internal sealed class RaylibInput
{
    private readonly StringBuilder typed = new();
    private bool downSeen;
    private bool wasDown;
    private bool back;
    private bool enter;
    private int backspaces;
    private int deletes;
    private int caret;
    private float wheel;

    /// <summary>Set when F11 was pressed; the backend toggles fullscreen and clears it.</summary>
    public bool fullscreenRequested;

    /// <summary>Reads everything Raylib gathered at its last poll.</summary>
    public void Drain()
    {
        if (Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            downSeen = true;
        }
        wheel += Raylib_cs.Raylib.GetMouseWheelMove();
        for (var key = Raylib_cs.Raylib.GetKeyPressed(); key != 0; key = Raylib_cs.Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape:
                    back = true;
                    break;
                case KeyboardKey.Enter:
                case KeyboardKey.KpEnter:
                    enter = true;
                    break;
                case KeyboardKey.Backspace:
                    backspaces++;
                    break;
                case KeyboardKey.Delete:
                    deletes++;
                    break;
                case KeyboardKey.Left:
                    caret--;
                    break;
                case KeyboardKey.Right:
                    caret++;
                    break;
                case KeyboardKey.F11:
                    fullscreenRequested = true;
                    break;
            }
        }
        // Held editing keys repeat; the pressed-key queue holds first presses only.
        if (Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            backspaces++;
        }
        if (Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Delete))
        {
            deletes++;
        }
        if (Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Left))
        {
            caret--;
        }
        if (Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Right))
        {
            caret++;
        }
        Span<char> buf = stackalloc char[2];
        for (var cp = Raylib_cs.Raylib.GetCharPressed(); cp != 0; cp = Raylib_cs.Raylib.GetCharPressed())
        {
            if (cp >= 32 && cp != 127 && Rune.IsValid(cp))
            {
                var n = new Rune(cp).EncodeToUtf16(buf);
                typed.Append(buf[..n]);
            }
        }
    }

    /// <summary>Polls once more, then writes this frame's input (positions in play-area pixels, origin bottom-left).</summary>
    public void Fill(InputFrame frame, PlayArea area)
    {
        Raylib_cs.Raylib.PollInputEvents();
        Drain();
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        var p = new Vector2(mouse.X - area.x, area.y + area.height - mouse.Y);
        // A press the GLFW hook saw counts even when Raylib saw the button up at every poll.
        if (GlfwMouseHook.presses > 0)
        {
            downSeen = true;
            GlfwMouseHook.presses = 0;
        }
        // Only a pressed button (and its release, once) is reported: an idle mouse must not end the
        // touches a script feeds in for the same finger.
        if (downSeen || wasDown)
        {
            frame.pointers.Add(new PointerSample(0, downSeen, p));
        }
        wasDown = downSeen;
        frame.hasPointer = Raylib_cs.Raylib.IsCursorOnScreen() && p.X >= 0 && p.Y >= 0 && p.X <= area.width && p.Y <= area.height;
        frame.pointerPosition = p;
        frame.backPressed |= back;
        frame.enterPressed |= enter;
        frame.backspaceCount += backspaces;
        frame.deleteCount += deletes;
        frame.caretMove += caret;
        frame.wheel += wheel;
        frame.typed.Append(typed);
        downSeen = false;
        back = false;
        enter = false;
        backspaces = 0;
        deletes = 0;
        caret = 0;
        wheel = 0;
        typed.Clear();
    }
}
