using System.Collections;
using Tangloop.Engine.Time;

namespace Tangloop.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. The world calls the lifecycle methods in this order:
/// <see cref="OnCreated"/> once the whole template that built it exists, <see cref="OnFirstActive"/> before
/// its first frame while active, then every frame <see cref="Update"/> and, after every component's
/// Update, <see cref="LateUpdate"/>; <see cref="OnDestroyed"/> at the end of the frame it was destroyed in.
/// </summary>
public abstract class Component
{
    private Node? owner;

    public Node node => owner ?? throw new InvalidOperationException("Component is not attached");
    public World world => node.world;
    public GameTime time => node.world.time;

    /// <summary>A disabled component keeps its node but gets no per-frame calls.</summary>
    public bool enabled { get; set; } = true;

    public bool isDestroyed { get; internal set; }
    internal bool created;
    internal bool started;
    internal int slot = -1;

    public bool isActiveAndEnabled => enabled && !isDestroyed && owner != null && owner.activeInHierarchy;

    internal void Attach(Node n) => owner = n;

    /// <summary>Called once, right after this component's node, its siblings and the rest of its template exist.</summary>
    public virtual void OnCreated() { }

    /// <summary>Called once, before the first <see cref="Update"/>, in the first frame this component is active and enabled.</summary>
    public virtual void OnFirstActive() { }

    public virtual void Update() { }

    /// <summary>Runs after every component's <see cref="Update"/> of the same frame.</summary>
    public virtual void LateUpdate() { }

    public virtual void OnFocus(bool hasFocus) { }

    public virtual void OnPause(bool isPaused) { }

    public virtual void OnQuit() { }

    public virtual void OnDestroyed() { }

    /// <summary>Starts a coroutine owned by this component; it runs up to its first yield at once and ends when the component is destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => world.coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null)
        {
            world.coroutines.Stop(routine);
        }
    }

    public void StopAllCoroutines() => world.coroutines.StopAll(this);

    public T? GetComponent<T>() where T : class => node.GetComponent<T>();
}
