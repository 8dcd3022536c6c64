using System.Numerics;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Rendering;

/// <summary>A circle in the node's plane used for point tests (tapping a meatball).</summary>
public sealed class CircleCollider : Component
{
    public float radius = 0.5f;
    public Vector2 offset;

    /// <summary>Whether a world point lies inside the circle, with the node's scale applied (the larger axis).</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var c = node.TransformPoint(offset);
        var s = node.lossyScale;
        var r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        return Vector2.DistanceSquared(c, worldPoint) <= r * r;
    }
}
