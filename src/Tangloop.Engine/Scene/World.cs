using System.Numerics;
using Tangloop.Engine.Input;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Time;

namespace Tangloop.Engine.Scene;

/// <summary>
/// The running scene: the node tree, the clock, input and the frame loop. One frame is
/// input → first-active calls → every <see cref="Component.Update"/> → coroutines → every
/// <see cref="Component.LateUpdate"/> → destroys applied → end-of-frame hooks; the host then draws and mixes audio.
/// </summary>
public sealed class World
{
    private readonly List<Component?> components = new();
    private readonly List<Component> pendingFirstActive = new();
    private readonly List<Component> pendingCreated = new();
    private readonly List<Node> destroyQueue = new();
    private readonly List<Component> scratch = new();
    private int buildDepth;
    private bool compactNeeded;

    public World(IPlatform platform, ILog log)
    {
        this.platform = platform;
        this.log = log;
        coroutines = new CoroutineRunner(this);
        root = new Node(this, "Root");
        current = this;
    }

    [ThreadStatic]
    private static World? currentOnThread;

    /// <summary>
    /// The world this thread last created or stepped: what plain (non-component) objects of the game use for
    /// log, clock and platform. Per thread, because an embedded match server runs its own world beside the game's.
    /// </summary>
    public static World? current
    {
        get => currentOnThread;
        private set => currentOnThread = value;
    }

    public Node root { get; }
    public GameTime time { get; } = new();
    public TouchInput input { get; } = new();
    public ILog log { get; }
    public IPlatform platform { get; }
    public CoroutineRunner coroutines { get; }
    public Camera? mainCamera { get; set; }

    /// <summary>Services a backend or host plugs in (audio output, UI event system, ad card…), looked up by type.</summary>
    public readonly Dictionary<Type, object> services = new();

    /// <summary>
    /// Systems that run each frame after the first-active calls and before any <see cref="Component.Update"/>
    /// (the UI event system), so what they trigger happens inside the frame like other game logic.
    /// </summary>
    public readonly List<Action> preUpdate = new();

    /// <summary>
    /// Input that does not come from the device: a computer player adds its finger to the frame's raw input here,
    /// before the world reads it, so the frame sees it exactly as it sees a person's.
    /// </summary>
    public readonly List<Action<InputFrame>> inputFeeds = new();

    /// <summary>Changes whenever a node is activated, deactivated, reparented or destroyed.</summary>
    public int hierarchyVersion { get; private set; }

    public bool isQuitting { get; private set; }

    /// <summary>Components alive now, in creation order (destroyed ones are skipped).</summary>
    public int componentCount => components.Count;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>Makes an empty node under a parent (the root when none is given).</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        var n = new Node(this, name);
        n.AttachInitial(parent ?? root);
        hierarchyVersion++;
        return n;
    }

    /// <summary>Builds a fresh copy of a template under a parent. Every component of the copy gets its created call after the whole copy exists.</summary>
    public Node Instantiate(Template template, Node? parent = null)
    {
        var n = CreateNode(template.name, parent);
        buildDepth++;
        try
        {
            template.build(n);
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0)
        {
            FlushCreated();
        }
        return n;
    }

    /// <summary>Instantiates a template and places its root at a world position.</summary>
    public Node Instantiate(Template template, Node parent, Vector3 worldPosition)
    {
        buildDepth++;
        Node n;
        try
        {
            n = Instantiate(template, parent);
            n.worldPosition = worldPosition;
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0)
        {
            FlushCreated();
        }
        return n;
    }

    /// <summary>
    /// Destroys a node and its subtree: from now on none of it is enumerated or called, its coroutines stop,
    /// and its components get <see cref="Component.OnDestroyed"/> at the end of the frame.
    /// </summary>
    public void Destroy(Node? node)
    {
        if (node == null || node.isDestroyed || node == root)
        {
            return;
        }
        MarkDestroyed(node);
        node.DetachFromParent();
        destroyQueue.Add(node);
        hierarchyVersion++;
    }

    /// <summary>Runs one frame of game logic for the given real time step and this frame's raw input.</summary>
    public void Frame(InputFrame inputFrame, double realSeconds)
    {
        current = this;
        time.Advance(realSeconds);
        RunFrame(inputFrame);
    }

    /// <summary>Runs one frame with exact real and scaled steps (a replayed frame, see <see cref="GameTime.Advance(float, float)"/>).</summary>
    public void Frame(InputFrame inputFrame, float unscaledStep, float scaledStep)
    {
        current = this;
        time.Advance(unscaledStep, scaledStep);
        RunFrame(inputFrame);
    }

    /// <summary>
    /// Makes this the thread's current world again: a world stepped inside another one's frame (a replayed
    /// round beside the live one) hands the thread back to its host world this way.
    /// </summary>
    public void MakeCurrent() => current = this;

    private void RunFrame(InputFrame inputFrame)
    {
        for (var i = 0; i < inputFeeds.Count; i++)
        {
            inputFeeds[i](inputFrame);
        }
        input.Apply(inputFrame);
        RunFirstActive();
        for (var i = 0; i < preUpdate.Count; i++)
        {
            try
            {
                preUpdate[i]();
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
        }
        var n = components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = components[i];
            if (c == null || !c.started || !c.isActiveAndEnabled)
            {
                continue;
            }
            try
            {
                c.Update();
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
        }
        coroutines.Tick();
        n = components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = components[i];
            if (c == null || !c.started || !c.isActiveAndEnabled)
            {
                continue;
            }
            try
            {
                c.LateUpdate();
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
        }
        ApplyDestroys();
        n = components.Count;
        for (var i = 0; i < n; i++)
        {
            if (components[i] is IEndOfFrame hook && components[i]!.isActiveAndEnabled)
            {
                try
                {
                    hook.OnEndOfFrame();
                }
                catch (Exception e)
                {
                    log.Exception(e);
                }
            }
        }
    }

    public void NotifyFocus(bool hasFocus)
    {
        ForEachLive(hasFocus, static (c, f) => c.OnFocus(f));
    }

    public void NotifyPause(bool isPaused)
    {
        ForEachLive(isPaused, static (c, p) => c.OnPause(p));
    }

    /// <summary>Tells every live component that the app quits, then destroys the scene.</summary>
    public void Quit()
    {
        if (isQuitting)
        {
            return;
        }
        isQuitting = true;
        ForEachLive(0, static (c, _) => c.OnQuit());
        for (var i = root.childCount - 1; i >= 0; i--)
        {
            Destroy(root.GetChild(i));
        }
        ApplyDestroys();
    }

    /// <summary>Visits every live component in creation order.</summary>
    public void ForEachComponent<TState>(TState state, Action<Component, TState> visit)
    {
        var n = components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = components[i];
            if (c != null && !c.isDestroyed)
            {
                visit(c, state);
            }
        }
    }

    internal void RegisterComponent(Component c)
    {
        c.slot = components.Count;
        components.Add(c);
        if (buildDepth > 0)
        {
            pendingCreated.Add(c);
        }
        else
        {
            Create(c);
        }
    }

    internal void OnActiveChanged(Node node)
    {
        hierarchyVersion++;
    }

    private void FlushCreated()
    {
        // Created calls may build more templates; those join the same pass.
        for (var i = 0; i < pendingCreated.Count; i++)
        {
            Create(pendingCreated[i]);
        }
        pendingCreated.Clear();
    }

    private void Create(Component c)
    {
        if (c.isDestroyed || c.created)
        {
            return;
        }
        c.created = true;
        pendingFirstActive.Add(c);
        try
        {
            c.OnCreated();
        }
        catch (Exception e)
        {
            log.Exception(e);
        }
    }

    private void RunFirstActive()
    {
        // Components made by a first-active call join this pass, so a page opened at start-up runs this frame.
        var kept = 0;
        for (var i = 0; i < pendingFirstActive.Count; i++)
        {
            var c = pendingFirstActive[i];
            if (c.isDestroyed)
            {
                continue;
            }
            if (!c.isActiveAndEnabled)
            {
                scratch.Add(c);
                kept++;
                continue;
            }
            c.started = true;
            try
            {
                c.OnFirstActive();
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
        }
        pendingFirstActive.Clear();
        if (kept > 0)
        {
            pendingFirstActive.AddRange(scratch);
            scratch.Clear();
        }
    }

    private void MarkDestroyed(Node node)
    {
        node.isDestroyed = true;
        foreach (var c in node.Components)
        {
            c.isDestroyed = true;
        }
        foreach (var child in node.Children)
        {
            MarkDestroyed(child);
        }
    }

    private void ApplyDestroys()
    {
        // OnDestroyed may destroy more nodes; they are handled in the same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            CallDestroyed(destroyQueue[i]);
        }
        destroyQueue.Clear();
        if (compactNeeded)
        {
            compactNeeded = false;
            var w = 0;
            for (var r = 0; r < components.Count; r++)
            {
                var c = components[r];
                if (c == null)
                {
                    continue;
                }
                c.slot = w;
                components[w++] = c;
            }
            components.RemoveRange(w, components.Count - w);
        }
    }

    private void CallDestroyed(Node node)
    {
        foreach (var c in node.Components)
        {
            try
            {
                c.OnDestroyed();
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
            if (c.slot >= 0 && c.slot < components.Count && components[c.slot] == c)
            {
                components[c.slot] = null;
                compactNeeded = true;
            }
            c.slot = -1;
        }
        foreach (var child in node.Children)
        {
            CallDestroyed(child);
        }
    }

    private void ForEachLive<TState>(TState state, Action<Component, TState> call)
    {
        var n = components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = components[i];
            if (c == null || c.isDestroyed)
            {
                continue;
            }
            try
            {
                call(c, state);
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
        }
    }
}
