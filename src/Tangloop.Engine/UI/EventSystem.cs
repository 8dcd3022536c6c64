using System.Numerics;
using System.Runtime.InteropServices;
using Tangloop.Engine.Input;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.UI;

/// <summary>
/// Routes touches and the mouse wheel to UI elements, and answers which elements lie under a screen point.
/// It is a world service, not a component: <see cref="For"/> installs one per world (every canvas and widget
/// does so when created) and hooks it into <see cref="World.preUpdate"/>, so each frame it dispatches after the
/// first-active calls and before any <see cref="Component.Update"/>: a click handler runs inside the frame,
/// before the game's per-frame logic looks at the same touch.
/// </summary>
/// <remarks>
/// Per finger: <b>press</b> goes to the nearest <see cref="IPointerDownHandler"/> (else
/// <see cref="IPointerClickHandler"/>) at or above the top-most element hit; <b>release</b> goes to that
/// handler wherever the finger lifts; <b>click</b> follows when the finger lifts over the same handler and no
/// other component's drag took the press. A press also moves the keyboard focus (<see cref="focused"/>) to
/// the nearest <see cref="IFocusHandler"/> under the finger, or clears it. The wheel goes to the nearest
/// <see cref="IScrollHandler"/> under <see cref="TouchInput.pointerPosition"/>.
/// </remarks>
public sealed class EventSystem
{
    private readonly List<PointerEventData> pointers = new();
    private readonly List<bool> seen = new();
    private readonly List<RaycastResult> hits = new();
    private readonly PointerEventData wheelEvent;
    private int canvasRank;
    private int depthCounter;

    private EventSystem(World world)
    {
        this.world = world;
        wheelEvent = new PointerEventData(this);
    }

    public World world { get; }

    /// <summary>How far, in screen pixels, a finger must move from where it went down before a drag starts.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>The component holding the keyboard focus (an input field), if any.</summary>
    public IFocusHandler? focused { get; private set; }

    /// <summary>The world's event system, installed on first use.</summary>
    public static EventSystem For(World world)
    {
        var es = world.GetService<EventSystem>();
        if (es == null)
        {
            es = new EventSystem(world);
            world.SetService(es);
            world.preUpdate.Add(es.Process);
        }
        return es;
    }

    /// <summary>Moves the keyboard focus; the previous holder is told first.</summary>
    public void SetFocus(IFocusHandler? handler)
    {
        if (ReferenceEquals(handler, focused))
        {
            return;
        }
        var old = focused;
        focused = handler;
        if (old != null && Alive(old))
        {
            old.OnFocusLost();
        }
        handler?.OnFocusGained();
    }

    /// <summary>
    /// Every raycast-target element under a screen point, top-most first: canvases by
    /// <see cref="Canvas.sortingOrder"/> (higher first; a later canvas in the tree wins a tie), then by depth
    /// (later-drawn first). Elements on inactive nodes, disabled graphics, and elements outside the
    /// <see cref="RectMask"/> rectangles above them are not hit. The list is cleared first.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var cam = world.mainCamera;
        if (cam == null || cam.isDestroyed)
        {
            return;
        }
        var w = cam.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
        canvasRank = 0;
        FindCanvases(world.root, new Vector2(w.X, w.Y), screenPoint, results);
        SortTopFirst(CollectionsMarshal.AsSpan(results));
    }

    /// <summary>Whether any raycast-target element lies under the screen point.</summary>
    public bool IsOverUi(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, hits);
        return hits.Count > 0;
    }

    /// <summary>The world point under a screen point through the main camera (the screen point itself without one).</summary>
    public Vector2 ScreenToWorld(Vector2 screenPoint)
    {
        var cam = world.mainCamera;
        if (cam == null)
        {
            return screenPoint;
        }
        var w = cam.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Nearest component of type <typeparamref name="T"/> on the node or above it, skipping disabled ones.</summary>
    public static T? FindHandler<T>(Node? node) where T : class
    {
        for (var n = node; n != null; n = n.parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T t && c.enabled && !c.isDestroyed)
                {
                    return t;
                }
            }
        }
        return null;
    }

    private void Process()
    {
        if (focused is Component fc && !fc.isActiveAndEnabled)
        {
            SetFocus(null);
        }
        var input = world.input;
        for (var i = 0; i < seen.Count; i++)
        {
            seen[i] = false;
        }
        for (var i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    Press(Pointer(t.fingerId, out var slot), t.position);
                    seen[slot] = true;
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    {
                        var p = Active(t.fingerId, out var s);
                        if (p != null)
                        {
                            seen[s] = true;
                            Move(p, t.position);
                        }
                        break;
                    }
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    {
                        var p = Active(t.fingerId, out var s);
                        if (p != null)
                        {
                            seen[s] = true;
                            Move(p, t.position);
                            Release(p, t.phase == TouchPhase.Ended);
                        }
                        break;
                    }
            }
        }
        // A finger that vanished without an end (the world's input was reset) ends without a click.
        for (var i = 0; i < pointers.Count; i++)
        {
            if (!seen[i] && pointers[i].fingerId >= 0)
            {
                Release(pointers[i], false);
            }
        }
        if (input.wheel != 0f)
        {
            Wheel(input.pointerPosition, input.wheel);
        }
    }

    private PointerEventData Pointer(int fingerId, out int slot)
    {
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].fingerId == fingerId)
            {
                slot = i;
                return pointers[i];
            }
        }
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].fingerId < 0)
            {
                slot = i;
                pointers[i].fingerId = fingerId;
                return pointers[i];
            }
        }
        var p = new PointerEventData(this) { fingerId = fingerId };
        pointers.Add(p);
        seen.Add(false);
        slot = pointers.Count - 1;
        return p;
    }

    private PointerEventData? Active(int fingerId, out int slot)
    {
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].fingerId == fingerId)
            {
                slot = i;
                return pointers[i];
            }
        }
        slot = -1;
        return null;
    }

    private void Press(PointerEventData p, Vector2 position)
    {
        p.position = position;
        p.pressPosition = position;
        p.delta = Vector2.Zero;
        p.worldPosition = ScreenToWorld(position);
        p.pressWorldPosition = p.worldPosition;
        p.dragging = false;
        p.eligibleForClick = true;
        p.scrollDelta = 0f;
        RaycastAll(position, hits);
        p.hit = hits.Count > 0 ? hits[0] : null;
        var node = hits.Count > 0 ? hits[0].node : null;

        SetFocus(FindHandler<IFocusHandler>(node));

        var down = FindHandler<IPointerDownHandler>(node);
        if (down != null)
        {
            p.pointerPress = down;
            down.OnPointerDown(p);
        }
        else
        {
            p.pointerPress = FindHandler<IPointerClickHandler>(node);
        }
        p.pointerDrag = FindHandler<IDragHandler>(node);
    }

    private void Move(PointerEventData p, Vector2 position)
    {
        p.delta = position - p.position;
        p.position = position;
        p.worldPosition = ScreenToWorld(position);
        var drag = p.pointerDrag;
        if (drag == null)
        {
            return;
        }
        if (!Alive(drag))
        {
            p.pointerDrag = null;
            p.dragging = false;
            return;
        }
        if (!p.dragging)
        {
            var start = drag.useDragThreshold
                ? Vector2.DistanceSquared(position, p.pressPosition) >= dragThreshold * dragThreshold
                : position != p.pressPosition;
            if (!start)
            {
                return;
            }
            p.dragging = true;
            if (!ReferenceEquals(p.pointerPress, drag))
            {
                // Someone else's drag took over: the pressed element lets go and will not click.
                if (p.pointerPress is IPointerUpHandler up && Alive(up))
                {
                    up.OnPointerUp(p);
                }
                p.pointerPress = null;
                p.eligibleForClick = false;
            }
            drag.OnBeginDrag(p);
            if (!Alive(drag))
            {
                return;
            }
        }
        if (p.delta != Vector2.Zero)
        {
            drag.OnDrag(p);
        }
    }

    private void Release(PointerEventData p, bool ended)
    {
        var press = p.pointerPress;
        if (press is IPointerUpHandler up && Alive(up))
        {
            up.OnPointerUp(p);
        }
        if (ended && p.eligibleForClick && press != null && Alive(press))
        {
            RaycastAll(p.position, hits);
            p.hit = hits.Count > 0 ? hits[0] : null;
            var node = hits.Count > 0 ? hits[0].node : null;
            var over = (object?)FindHandler<IPointerDownHandler>(node) ?? FindHandler<IPointerClickHandler>(node);
            if (ReferenceEquals(over, press) && press is IPointerClickHandler click)
            {
                click.OnPointerClick(p);
            }
        }
        if (p.dragging && p.pointerDrag != null && Alive(p.pointerDrag))
        {
            p.pointerDrag.OnEndDrag(p);
        }
        p.pointerPress = null;
        p.pointerDrag = null;
        p.dragging = false;
        p.eligibleForClick = false;
        p.hit = null;
        p.fingerId = -1;
    }

    private void Wheel(Vector2 position, float delta)
    {
        RaycastAll(position, hits);
        var node = hits.Count > 0 ? hits[0].node : null;
        var handler = FindHandler<IScrollHandler>(node);
        if (handler == null)
        {
            return;
        }
        wheelEvent.position = position;
        wheelEvent.worldPosition = ScreenToWorld(position);
        wheelEvent.scrollDelta = delta;
        wheelEvent.hit = hits[0];
        handler.OnScroll(wheelEvent);
    }

    private static bool Alive(object handler) => handler is not Component c || c.isActiveAndEnabled;

    private void FindCanvases(Node node, Vector2 worldPoint, Vector2 screenPoint, List<RaycastResult> results)
    {
        if (!node.activeSelf || node.isDestroyed)
        {
            return;
        }
        var canvas = node.GetComponent<Canvas>();
        if (canvas != null && canvas.enabled)
        {
            depthCounter = 0;
            var rank = canvasRank++;
            Walk(node, canvas, rank, false, default, worldPoint, screenPoint, results);
            return;
        }
        for (var i = 0; i < node.childCount; i++)
        {
            FindCanvases(node.GetChild(i), worldPoint, screenPoint, results);
        }
    }

    // Visits a canvas subtree in draw order (a node's graphics, then its children), numbering every drawn
    // graphic so depth matches what the renderer draws on top.
    private void Walk(Node node, Canvas canvas, int rank, bool clipped, Rect clip, Vector2 worldPoint, Vector2 screenPoint, List<RaycastResult> results)
    {
        if (!node.activeSelf || node.isDestroyed)
        {
            return;
        }
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask mask && mask.enabled && !mask.isDestroyed)
            {
                var r = mask.GetWorldRect();
                clip = clipped ? RectMask.Intersect(clip, r) : r;
                clipped = true;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.enabled || g.isDestroyed)
            {
                continue;
            }
            var depth = depthCounter++;
            if (!g.raycastTarget || (clipped && !clip.Contains(worldPoint)))
            {
                continue;
            }
            var rt = node.GetComponent<RectTransform>();
            if (rt == null || !rt.ContainsWorldPoint(worldPoint))
            {
                continue;
            }
            results.Add(new RaycastResult(g, canvas, depth, canvas.sortingOrder, worldPoint, screenPoint) { canvasRank = rank });
        }
        for (var i = 0; i < node.childCount; i++)
        {
            Walk(node.GetChild(i), canvas, rank, clipped, clip, worldPoint, screenPoint, results);
        }
    }

    // Insertion sort: the lists are short, it is stable, and List.Sort with a comparer allocates a delegate per call.
    private static void SortTopFirst(Span<RaycastResult> items)
    {
        for (var i = 1; i < items.Length; i++)
        {
            var x = items[i];
            var j = i - 1;
            while (j >= 0 && IsAbove(x, items[j]))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }

    private static bool IsAbove(RaycastResult a, RaycastResult b)
    {
        if (a.sortingOrder != b.sortingOrder)
        {
            return a.sortingOrder > b.sortingOrder;
        }
        if (a.canvasRank != b.canvasRank)
        {
            return a.canvasRank > b.canvasRank;
        }
        return a.depth > b.depth;
    }
}
