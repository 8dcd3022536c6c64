using System.Numerics;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;

namespace Tangloop.Engine.Tests.UI;

/// <summary>A headless world with a camera and a canvas over its view (540 × 960 pixels, so one pixel is two reference units).</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        harness = new HeadlessHarness();
        var camNode = world.CreateNode("Camera");
        camera = camNode.AddComponent<Camera>();
        canvas = UiFactory.CreateCanvas(world, camera);
    }

    public HeadlessHarness harness { get; }
    public World world => harness.world;
    public Camera camera { get; }
    public Canvas canvas { get; }
    public Node root => canvas.node;
    public EventSystem events => EventSystem.For(world);

    /// <summary>The screen pixel of a point given in canvas reference units (origin at the canvas centre).</summary>
    public Vector2 Screen(float x, float y)
    {
        var w = canvas.node.TransformPoint(new Vector2(x, y));
        return harness.ScreenOf(new Vector3(w, 0f));
    }

    /// <summary>The screen pixel of a point in a node's own coordinates.</summary>
    public Vector2 ScreenOfLocal(Node node, Vector2 local) => harness.ScreenOf(new Vector3(node.TransformPoint(local), 0f));

    /// <summary>Lays the canvas out, as the end of a frame would.</summary>
    public void Layout() => canvas.Layout();

    public void Tap(Vector2 screen)
    {
        harness.Down(screen);
        harness.Step();
        harness.Up();
        harness.Step();
    }

    /// <summary>Presses at one point, moves in equal steps to another (one frame each) and lifts there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        harness.Down(from);
        harness.Step();
        for (var i = 1; i <= steps; i++)
        {
            harness.Down(Vector2.Lerp(from, to, i / (float)steps));
            harness.Step();
        }
        harness.Up();
        harness.Step();
    }

    public List<RaycastResult> Raycast(Vector2 screen)
    {
        var results = new List<RaycastResult>();
        events.RaycastAll(screen, results);
        return results;
    }

    public void Dispose() => harness.Dispose();
}
