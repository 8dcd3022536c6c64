/*
 * Holds the handlers in an array that adding and removing replace rather than edit, so a running
 * Invoke keeps walking the array it started with.
 */
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.UI;

/// <summary>A list of handlers taking a value (a slider's new value); same rules as <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] handlers = [];

    public int count => handlers.Length;

    public void AddListener(Action<T> handler)
    {
        var a = new Action<T>[handlers.Length + 1];
        handlers.CopyTo(a, 0);
        a[^1] = handler;
        handlers = a;
    }

    public void RemoveListener(Action<T> handler)
    {
        // Finds the first equal delegate, so a handler added twice must be removed twice; an
        // unknown one changes nothing.
        var i = Array.IndexOf(handlers, handler);
        if (i < 0)
        {
            return;
        }
        var a = new Action<T>[handlers.Length - 1];
        Array.Copy(handlers, 0, a, 0, i);
        // Closes the gap: removing index 1 of 4 moves items 2 and 3 to slots 1 and 2.
        Array.Copy(handlers, i + 1, a, i, handlers.Length - i - 1);
        handlers = a;
    }

    public void RemoveAllListeners() => handlers = [];

    public void Invoke(T value)
    {
        var snapshot = handlers;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i](value);
            }
            catch (Exception e)
            {
                // With no current world the exception goes unlogged, and the loop still continues.
                World.current?.log.Exception(e);
            }
        }
    }
}
