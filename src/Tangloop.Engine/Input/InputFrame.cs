using System.Numerics;
using System.Text;

namespace Tangloop.Engine.Input;

/// <summary>The raw input a backend gathers for one frame; the world turns it into touches with phases.</summary>
public sealed class InputFrame
{
    public readonly List<PointerSample> pointers = new();
    public readonly StringBuilder typed = new();
    public bool backPressed;
    public bool enterPressed;
    public int backspaceCount;
    public int deleteCount;
    public int caretMove;
    public float wheel;
    public Vector2 pointerPosition;
    public bool hasPointer;

    public void Clear()
    {
        pointers.Clear();
        typed.Clear();
        backPressed = false;
        enterPressed = false;
        backspaceCount = 0;
        deleteCount = 0;
        caretMove = 0;
        wheel = 0;
    }
}
