/*
 * These tests pin the conversions between screen pixels, viewport fractions and world units, and
 * the rule for which camera is the main one. Each builds its own headless world, whose screen is
 * 540 by 960, and adds a Camera component to a node. Screen and viewport both have their origin at
 * the bottom left, and the camera's node sits at the centre of the view.
 */
using System.Numerics;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Tests.Core;

public sealed class CameraTests
{
    // A 540 × 960 portrait play area: 10 world units tall, 5.625 wide, so 96 pixels per unit.
    public static TheoryData<float, float, float, float> ScreenToWorld => new()
    {
        { 0f, 0f, -2.8125f, -5f },
        { 540f, 960f, 2.8125f, 5f },
        { 270f, 480f, 0f, 0f },
        { 366f, 960f, 1f, 5f },
        { 270f, 0f, 0f, -5f },
    };

    /// <summary>
    /// Each row is checked in both directions. For example, x 366 lies 96 pixels right of the
    /// middle at 270, which is one world unit, and y 960 is the top edge at +5.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenToWorld))]
    public void Screen_points_map_to_the_world_and_back(float sx, float sy, float wx, float wy)
    {
        using var h = new HeadlessHarness();
        var cam = h.world.CreateNode("Camera").AddComponent<Camera>();

        var w = cam.ScreenToWorldPoint(new Vector3(sx, sy, 0f));
        Assert.Equal(wx, w.X, 4);
        Assert.Equal(wy, w.Y, 4);
        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, 0f));
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
    }

    [Fact]
    public void Viewport_points_follow_the_camera_position_and_the_view_is_ten_units_tall()
    {
        using var h = new HeadlessHarness();
        var node = h.world.CreateNode("Camera");
        var cam = node.AddComponent<Camera>();
        // Moving the node after the camera was added must still shift each result below. The depth
        // of -10 must not leak into the world points, which are expected at z 0.
        node.localPosition = new Vector3(1f, 2f, -10f);

        Assert.Same(cam, h.world.mainCamera);
        Assert.Equal(9f / 16f, cam.aspect, 5);
        Assert.Equal(new Vector3(1f, 2f, 0f), cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0f)));
        var corner = cam.ViewportToWorldPoint(new Vector3(1f, 0f, 0f));
        Assert.Equal(1f + 2.8125f, corner.X, 4);
        Assert.Equal(2f - 5f, corner.Y, 4);
        // The view reaches five units up from the centre at y 2, so y 7 is the top edge and gives
        // viewport y 1.
        var vp = cam.WorldToViewportPoint(new Vector3(1f, 7f, 0f));
        Assert.Equal(0.5f, vp.X, 5);
        Assert.Equal(1f, vp.Y, 5);
        var view = cam.viewRect;
        Assert.Equal((10f, 5.625f), (view.height, view.width));
        Assert.Equal(new Vector2(1f, 2f), view.center);
        Assert.Equal(new Vector3(270f, 480f, 0f), cam.ViewportToScreenPoint(new Vector3(0.5f, 0.5f, 0f)));
        // 135 / 540 is 0.25 and 720 / 960 is 0.75. The camera position plays no part between
        // screen and viewport.
        Assert.Equal(new Vector3(0.25f, 0.75f, 0f), cam.ScreenToViewportPoint(new Vector3(135f, 720f, 0f)));
    }

    [Fact]
    public void The_first_camera_becomes_the_main_one_until_it_is_destroyed()
    {
        using var h = new HeadlessHarness();
        var first = h.world.CreateNode("A").AddComponent<Camera>();
        h.world.CreateNode("B").AddComponent<Camera>();
        Assert.Same(first, h.world.mainCamera);

        h.world.Destroy(first.node);
        // The main camera is read after a full frame, once the destruction has been carried
        // through. The camera on B is still alive but does not take over, so the result is null.
        h.Step();
        Assert.Null(h.world.mainCamera);
    }
}
