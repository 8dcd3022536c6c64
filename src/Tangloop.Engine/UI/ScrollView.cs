using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.UI;

/// <summary>
/// Scrolls a <see cref="content"/> rectangle larger than its <see cref="viewport"/> (which carries a
/// <see cref="RectMask"/>), by dragging and by the mouse wheel, on the enabled axes. The content is moved
/// through its <c>anchoredPosition</c> and kept covering the viewport (clamped); content smaller than the
/// viewport rests against its top (vertical) or left (horizontal) edge. <see cref="normalizedPosition"/> runs
/// from 0 to 1 on each axis: x 0 = left edge shown, y 1 = top edge shown. <see cref="onValueChanged"/> is
/// called after the frame's Updates whenever that position changed, whether a finger, the wheel, code or a
/// change of the content's size moved it. Inertia (off by default) keeps a released drag gliding.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 lastNotified;
    private bool hasNotified;

    /// <summary>The moving rectangle; usually a child of the viewport anchored at its top.</summary>
    public RectTransform? content;

    /// <summary>The visible window; the scroll view's own rectangle unless set.</summary>
    public RectTransform? viewport;

    public bool vertical = true;
    public bool horizontal;
    public bool inertia;

    /// <summary>Fraction of the glide speed left after one second of inertia.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Reference units moved per wheel notch.</summary>
    public float scrollSensitivity = 120f;

    public readonly UiEvent<Vector2> onValueChanged = new();

    /// <summary>Content speed in reference units per second while gliding (or last dragged).</summary>
    public Vector2 velocity { get; private set; }

    public bool isDragging { get; private set; }

    public RectTransform? rectTransform => node.GetComponent<RectTransform>();

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            horizontalNormalizedPosition = value.X;
            verticalNormalizedPosition = value.Y;
        }
    }

    /// <summary>0 = the content's left edge at the viewport's left, 1 = its right edge at the viewport's right.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            if (!GetBounds(out var view, out var cont))
            {
                return 0f;
            }
            var hidden = cont.width - view.width;
            return hidden <= 0.001f ? 0f : Mathf.Clamp01((view.x - cont.x) / hidden);
        }
        set
        {
            if (!GetBounds(out var view, out var cont))
            {
                return;
            }
            var hidden = cont.width - view.width;
            if (hidden <= 0.001f)
            {
                return;
            }
            var target = view.x - (Mathf.Clamp01(value) * hidden);
            MoveContent(new Vector2(target - cont.x, 0f));
        }
    }

    /// <summary>1 = the content's top edge at the viewport's top, 0 = its bottom edge at the viewport's bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (!GetBounds(out var view, out var cont))
            {
                return 1f;
            }
            var hidden = cont.height - view.height;
            return hidden <= 0.001f ? 1f : Mathf.Clamp01((view.y - cont.y) / hidden);
        }
        set
        {
            if (!GetBounds(out var view, out var cont))
            {
                return;
            }
            var hidden = cont.height - view.height;
            if (hidden <= 0.001f)
            {
                return;
            }
            var target = view.y - (Mathf.Clamp01(value) * hidden);
            MoveContent(new Vector2(0f, target - cont.y));
        }
    }

    public override void OnCreated() => EventSystem.For(world);

    /// <summary>Stops a glide.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content == null)
        {
            return;
        }
        isDragging = true;
        velocity = Vector2.Zero;
        // From where the finger went down, so the content keeps under the finger despite the drag threshold.
        pointerStart = eventData.LocalPressPosition(ViewNode());
        contentStart = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isDragging || content == null)
        {
            return;
        }
        var delta = eventData.LocalPosition(ViewNode()) - pointerStart;
        var before = content.anchoredPosition;
        var target = contentStart + Mask(delta);
        content.anchoredPosition = target;
        Clamp();
        var dt = time.unscaledDeltaTime;
        if (dt > 0f)
        {
            velocity = (content.anchoredPosition - before) / dt;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isDragging = false;
        if (!inertia)
        {
            velocity = Vector2.Zero;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (content == null)
        {
            return;
        }
        var amount = eventData.scrollDelta * scrollSensitivity;
        // The wheel away from the user shows what lies above (or, on a horizontal-only view, to the left).
        var delta = vertical ? new Vector2(0f, -amount) : new Vector2(amount, 0f);
        MoveContent(delta);
    }

    public override void LateUpdate()
    {
        if (content == null)
        {
            return;
        }
        var dt = time.unscaledDeltaTime;
        if (!isDragging && inertia && velocity != Vector2.Zero && dt > 0f)
        {
            var before = content.anchoredPosition;
            content.anchoredPosition = before + Mask(velocity * dt);
            Clamp();
            var moved = content.anchoredPosition - before;
            var v = velocity * MathF.Pow(decelerationRate, dt);
            // An axis that hit the edge stops there.
            if (MathF.Abs(moved.X) < MathF.Abs(velocity.X * dt) * 0.5f)
            {
                v.X = 0f;
            }
            if (MathF.Abs(moved.Y) < MathF.Abs(velocity.Y * dt) * 0.5f)
            {
                v.Y = 0f;
            }
            velocity = v.LengthSquared() < 1f ? Vector2.Zero : v;
        }
        else if (!isDragging)
        {
            // The content may have changed size during the frame.
            Clamp();
        }
        var pos = normalizedPosition;
        if (!hasNotified)
        {
            hasNotified = true;
            lastNotified = pos;
            return;
        }
        if (pos != lastNotified)
        {
            lastNotified = pos;
            onValueChanged.Invoke(pos);
        }
    }

    private Vector2 Mask(Vector2 delta) => new(horizontal ? delta.X : 0f, vertical ? delta.Y : 0f);

    private Node ViewNode() => (viewport ?? rectTransform)?.node ?? node;

    private void MoveContent(Vector2 delta)
    {
        if (content == null)
        {
            return;
        }
        content.anchoredPosition += delta;
        Clamp();
    }

    /// <summary>Keeps the content covering the viewport on the scrolling axes.</summary>
    private void Clamp()
    {
        if (content == null || !GetBounds(out var view, out var cont))
        {
            return;
        }
        var offset = Vector2.Zero;
        if (horizontal)
        {
            if (cont.width <= view.width || cont.x > view.x)
            {
                offset.X = view.x - cont.x;
            }
            else if (cont.xMax < view.xMax)
            {
                offset.X = view.xMax - cont.xMax;
            }
        }
        if (vertical)
        {
            if (cont.height <= view.height || cont.yMax < view.yMax)
            {
                offset.Y = view.yMax - cont.yMax;
            }
            else if (cont.y > view.y)
            {
                offset.Y = view.y - cont.y;
            }
        }
        if (offset != Vector2.Zero)
        {
            content.anchoredPosition += offset;
            LayoutContent();
        }
    }

    private void LayoutContent()
    {
        var parent = content!.node.parent?.GetComponent<RectTransform>();
        if (parent != null)
        {
            content.ApplyLayout(parent.rect);
        }
    }

    /// <summary>The viewport's rectangle and the content's, both in the viewport's coordinates, laid out as of now.</summary>
    private bool GetBounds(out Rect view, out Rect cont)
    {
        view = default;
        cont = default;
        var vp = viewport ?? rectTransform;
        if (content == null || vp == null)
        {
            return false;
        }
        if (vp.rect.width <= 0f && vp.rect.height <= 0f)
        {
            // Nothing laid out yet (built this frame): lay out the canvas now so positions make sense.
            for (var n = node; n != null; n = n.parent)
            {
                var canvas = n.GetComponent<Canvas>();
                if (canvas != null)
                {
                    canvas.Layout();
                    break;
                }
            }
        }
        LayoutContent();
        view = vp.rect;
        var r = content.rect;
        var a = vp.node.InverseTransformPoint(content.node.TransformPoint(r.min));
        var b = vp.node.InverseTransformPoint(content.node.TransformPoint(r.max));
        cont = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        return true;
    }
}
