using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.UI;

/// <summary>
/// Places a UI node inside its parent's rectangle, in canvas reference units. The anchors are fractions of
/// the parent rectangle; <see cref="sizeDelta"/> is added to the anchored span; <see cref="anchoredPosition"/>
/// moves the pivot away from its anchor point. The layout pass writes the node's local position so that
/// the node's origin is the pivot and <see cref="rect"/> is the rectangle around it.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The rectangle in the node's own coordinates (origin at the pivot), as of the last layout.</summary>
    public Rect rect { get; private set; }

    /// <summary>Fills the parent: anchors at the corners, no size change.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Pins the node to one point of its parent (0..1 on each axis); the pivot goes to the same point unless given.</summary>
    public RectTransform SetAnchor(Vector2 anchor, Vector2? pivotPoint = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        return this;
    }

    /// <summary>Moves the pivot away from its anchor point, in reference units.</summary>
    public RectTransform SetPosition(Vector2 position)
    {
        anchoredPosition = position;
        return this;
    }

    /// <summary>Computes this node's rectangle and local position from its parent's rectangle.</summary>
    public void ApplyLayout(Rect parentRect)
    {
        var aMin = parentRect.min + (parentRect.size * anchorMin);
        var aMax = parentRect.min + (parentRect.size * anchorMax);
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + ((aMax - aMin) * pivot) + anchoredPosition;
        rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var z = node.localPosition.Z;
        if (node.localPosition.X != pivotPos.X || node.localPosition.Y != pivotPos.Y)
        {
            node.localPosition = new Vector3(pivotPos, z);
        }
    }

    /// <summary>Sets the current size directly (anchors together), keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        sizeDelta = size - (rect.size - sizeDelta);
        rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The four corners in world space, counter-clockwise from the bottom-left.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = rect;
        corners[0] = node.TransformPoint(new Vector2(r.x, r.y));
        corners[1] = node.TransformPoint(new Vector2(r.xMax, r.y));
        corners[2] = node.TransformPoint(new Vector2(r.xMax, r.yMax));
        corners[3] = node.TransformPoint(new Vector2(r.x, r.yMax));
    }

    /// <summary>Whether a world point lies inside the rectangle. A node scaled to nothing covers no point.</summary>
    public bool ContainsWorldPoint(Vector2 worldPoint) =>
        Matrix3x2.Invert(node.localToWorld, out var toLocal) && rect.Contains(Vector2.Transform(worldPoint, toLocal));
}
