namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// The in-process bus. Ordinary listeners belong to the current page and are dropped wholesale on a page
/// switch; permanent ones live as long as the bus. Listeners are plain references: a destroyed component
/// stays subscribed until its list is cleared.
/// </summary>
public sealed class EventManager
{
    private readonly Dictionary<EventType, List<IListener>> listeners = new();
    private readonly Dictionary<EventType, List<IListener>> permanentListeners = new();

    public EventManager()
    {
        foreach (var type in Enum.GetValues<EventType>())
        {
            listeners[type] = new List<IListener>();
            permanentListeners[type] = new List<IListener>();
        }
    }

    public void AddListener(EventType type, IListener listener) => ListOf(listeners, type).Add(listener);

    public void AddPermanentListener(EventType type, IListener listener) => ListOf(permanentListeners, type).Add(listener);

    /// <summary>Empties the ordinary list of one type; permanent listeners stay.</summary>
    public void ClearListeners(EventType type)
    {
        if (listeners.TryGetValue(type, out var list))
        {
            list.Clear();
        }
    }

    /// <summary>Empties the ordinary list of every type; permanent listeners stay.</summary>
    public void ClearAllListeners()
    {
        foreach (var list in listeners.Values)
        {
            list.Clear();
        }
    }

    /// <summary>
    /// Calls the ordinary listeners of the type in subscription order, then the permanent ones. A listener
    /// that throws stops the pass and the exception reaches the caller; a listener that changes the list
    /// being walked makes the pass fail with <see cref="InvalidOperationException"/>.
    /// </summary>
    public void NotifyChanged(EventType type)
    {
        if (listeners.TryGetValue(type, out var ordinary))
        {
            foreach (var listener in ordinary)
            {
                listener.OnChanged(type);
            }
        }
        if (permanentListeners.TryGetValue(type, out var permanent))
        {
            foreach (var listener in permanent)
            {
                listener.OnChanged(type);
            }
        }
    }

    private static List<IListener> ListOf(Dictionary<EventType, List<IListener>> map, EventType type)
    {
        if (!map.TryGetValue(type, out var list))
        {
            list = new List<IListener>();
            map[type] = list;
        }
        return list;
    }
}
