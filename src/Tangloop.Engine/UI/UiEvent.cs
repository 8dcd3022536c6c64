using Tangloop.Engine.Scene;

namespace Tangloop.Engine.UI;

/// <summary>
/// A list of handlers a widget calls (a button's click). Handlers may add or remove handlers, or destroy
/// the widget, while it runs: the call goes to the handlers present when it started. A handler that
/// throws is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private Action[] handlers = [];

    public int count => handlers.Length;

    public void AddListener(Action handler)
    {
        var a = new Action[handlers.Length + 1];
        handlers.CopyTo(a, 0);
        a[^1] = handler;
        handlers = a;
    }

    public void RemoveListener(Action handler)
    {
        var i = Array.IndexOf(handlers, handler);
        if (i < 0)
        {
            return;
        }
        var a = new Action[handlers.Length - 1];
        Array.Copy(handlers, 0, a, 0, i);
        Array.Copy(handlers, i + 1, a, i, handlers.Length - i - 1);
        handlers = a;
    }

    public void RemoveAllListeners() => handlers = [];

    public void Invoke()
    {
        var snapshot = handlers;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e)
            {
                World.current?.log.Exception(e);
            }
        }
    }
}
