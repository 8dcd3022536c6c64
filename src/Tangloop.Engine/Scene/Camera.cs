using System.Numerics;
using Tangloop.Engine.Mathematics;

namespace Tangloop.Engine.Scene;

/// <summary>
/// An orthographic camera looking down the z axis. Screen coordinates are pixels of the play area with the
/// origin at the bottom-left; viewport coordinates run from (0, 0) bottom-left to (1, 1) top-right.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the view's height in world units.</summary>
    public float orthographicSize = 5f;
    public Color backgroundColor = Color.Black;

    public override void OnCreated()
    {
        world.mainCamera ??= this;
    }

    public override void OnDestroyed()
    {
        if (world.mainCamera == this)
        {
            world.mainCamera = null;
        }
    }

    public float aspect => world.platform.screenHeight == 0 ? 9f / 16f : (float)world.platform.screenWidth / world.platform.screenHeight;

    public float orthographicHalfWidth => orthographicSize * aspect;

    private Vector2 center
    {
        get
        {
            var p = node.worldPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var c = center;
        return new Vector3(c.X + ((viewport.X - 0.5f) * 2f * orthographicHalfWidth), c.Y + ((viewport.Y - 0.5f) * 2f * orthographicSize), viewport.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 worldPoint)
    {
        var c = center;
        return new Vector3(((worldPoint.X - c.X) / (2f * orthographicHalfWidth)) + 0.5f, ((worldPoint.Y - c.Y) / (2f * orthographicSize)) + 0.5f, worldPoint.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Math.Max(1, world.platform.screenWidth), screen.Y / Math.Max(1, world.platform.screenHeight), screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * world.platform.screenWidth, viewport.Y * world.platform.screenHeight, viewport.Z);

    /// <summary>Screen pixel to world point; z of the result is the given z (the game uses 0).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => ViewportToScreenPoint(WorldToViewportPoint(worldPoint));

    /// <summary>The world rectangle the camera sees.</summary>
    public Rect viewRect
    {
        get
        {
            var c = center;
            return new Rect(c.X - orthographicHalfWidth, c.Y - orthographicSize, 2f * orthographicHalfWidth, 2f * orthographicSize);
        }
    }
}
