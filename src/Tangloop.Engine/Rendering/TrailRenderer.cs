using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Rendering;

/// <summary>
/// A ribbon along the recent world positions of its node, fading and narrowing towards the oldest point.
/// Points live <see cref="lifetime"/> seconds of game time; a fixed ring keeps frames allocation-free.
/// </summary>
public sealed class TrailRenderer : Renderer, IEndOfFrame
{
    private const int CAPACITY = 128;
    private readonly Vector2[] points = new Vector2[CAPACITY];
    private readonly float[] stamps = new float[CAPACITY];
    private int head;
    private int count;

    public float lifetime = 0.25f;
    public float startWidth = 0.2f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    public Material material = new();
    public float minVertexDistance = 0.02f;
    public bool emitting = true;

    public int pointCount => count;

    /// <summary>Point i from the newest (0) to the oldest, in world coordinates.</summary>
    public Vector2 GetPoint(int i) => points[(head - 1 - i + CAPACITY) % CAPACITY];

    /// <summary>Age of point i in seconds, as a fraction of <see cref="lifetime"/>.</summary>
    public float GetAge01(int i)
    {
        var age = world.time.time - stamps[(head - 1 - i + CAPACITY) % CAPACITY];
        return lifetime <= 0f ? 1f : Mathf.Clamp01(age / lifetime);
    }

    public void Clear()
    {
        count = 0;
    }

    public void OnEndOfFrame()
    {
        var now = world.time.time;
        while (count > 0 && now - stamps[(head - count + CAPACITY) % CAPACITY] > lifetime)
        {
            count--;
        }
        if (!emitting)
        {
            return;
        }
        var wp = node.worldPosition;
        var p = new Vector2(wp.X, wp.Y);
        if (count > 0 && Vector2.Distance(GetPoint(0), p) < minVertexDistance)
        {
            stamps[(head - 1 + CAPACITY) % CAPACITY] = now;
            return;
        }
        points[head] = p;
        stamps[head] = now;
        head = (head + 1) % CAPACITY;
        count = Math.Min(count + 1, CAPACITY);
    }
}
