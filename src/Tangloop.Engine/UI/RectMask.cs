using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.UI;

/// <summary>
/// Clips everything below its node (a scroll view's viewport) to the node's rectangle: the elements are
/// drawn only inside it and the pointer query hits them only there. Masks nest by intersection. A backend
/// scissors each UI element with <see cref="TryGetClipRect"/>.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>The world-space clip of this mask: its own rectangle intersected with every enabled mask above it.</summary>
    public Rect GetWorldClipRect()
    {
        var r = GetWorldRect();
        for (var n = node.parent; n != null; n = n.parent)
        {
            var m = n.GetComponent<RectMask>();
            if (m != null && m.enabled)
            {
                r = Intersect(r, m.GetWorldRect());
            }
        }
        return r;
    }

    /// <summary>
    /// The world-space rectangle a UI element on <paramref name="node"/> must be clipped to: the intersection of
    /// every enabled mask on the node and above it. False when no mask applies.
    /// </summary>
    public static bool TryGetClipRect(Node node, out Rect clip)
    {
        clip = default;
        var found = false;
        for (var n = node; n != null; n = n.parent)
        {
            var m = n.GetComponent<RectMask>();
            if (m == null || !m.enabled)
            {
                continue;
            }
            var r = m.GetWorldRect();
            clip = found ? Intersect(clip, r) : r;
            found = true;
        }
        return found;
    }

    /// <summary>The world-space bounds of this node's rectangle alone (UI nodes are not rotated, so this is the rectangle itself).</summary>
    public Rect GetWorldRect()
    {
        var rt = node.GetComponent<RectTransform>();
        if (rt == null)
        {
            var p = node.worldPosition;
            return new Rect(p.X, p.Y, 0f, 0f);
        }
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not overlap.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.min, b.min);
        var max = Vector2.Max(min, Vector2.Min(a.max, b.max));
        return Rect.FromMinMax(min, max);
    }
}
