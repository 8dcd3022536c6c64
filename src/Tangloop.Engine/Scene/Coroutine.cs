using System.Collections;

namespace Tangloop.Engine.Scene;

/// <summary>A running routine owned by a component. It ends when the routine finishes, is stopped, or its owner is destroyed.</summary>
public sealed class Coroutine : IYieldInstruction
{
    internal readonly Stack<IEnumerator> stack = new();

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public Component owner { get; }
    public bool isDone { get; internal set; }

    /// <summary>What the routine waits for before its next step.</summary>
    internal object? waitingFor;
    internal double resumeAt;

    public bool KeepWaiting => !isDone;
}
