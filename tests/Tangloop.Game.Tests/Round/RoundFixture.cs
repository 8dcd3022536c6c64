using System.Numerics;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Replay;

namespace Tangloop.Game.Tests.Round;

/// <summary>
/// A headless world with the main camera (half height 5) and the round controller, on a stepped clock.
/// The game manager is per thread, so each fixture starts from a fresh one.
/// </summary>
internal sealed class RoundFixture : IDisposable
{
    public RoundFixture(int seed = 1)
    {
        h = new HeadlessHarness();
        GameManager.SetInstance(null);
        h.world.CreateNode("Main Camera").AddComponent<Camera>();
        gc = RoundScene.Build(h.world, h.world.root);
        gc.random = new RoundRandom((ulong)seed);
    }

    public HeadlessHarness h { get; }
    public GameController gc { get; }
    public SpaghettiController strand => gc.GetSpaghetti()!;
    public World world => h.world;

    /// <summary>Starts a single-player round without the tutorial and scrolls the strand so that pair 0 sits low in the view.</summary>
    public void StartRound(float scrolled = 8f, float seed = 123f)
    {
        gc.NewGame(seed, false);
        gc.showTutorial = false;
        if (scrolled != 0f)
        {
            strand.MoveSegments(scrolled, false, 0, Vector3.Zero, Vector3.Zero);
        }
    }

    public void Down(float x, float y, int finger = 0) => h.Down(h.ScreenOf(new Vector3(x, y, 0f)), finger);

    /// <summary>Moves a finger in a straight line over several frames, a frame per point.</summary>
    public void Swipe(Vector2 from, Vector2 to, int frames = 2, int finger = 0)
    {
        for (var i = 0; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            Down(p.X, p.Y, finger);
            h.Step();
        }
        h.Up(finger);
        h.Step();
    }

    /// <summary>Swipes straight across a zone at its current height, from the left or the right.</summary>
    public void CutZone(ZoneSegment zone, bool fromRight = false)
    {
        var y = zone.node.worldPosition.Y;
        var x = strand.CalculateX(y + strand.totalScrolled - strand.startY);
        var left = new Vector2(x - 0.7f, y);
        var right = new Vector2(x + 0.7f, y);
        Swipe(fromRight ? right : left, fromRight ? left : right);
    }

    public int CountChildren(Node parent, string name)
    {
        var n = 0;
        for (var i = 0; i < parent.childCount; i++)
        {
            if (parent.GetChild(i).name == name)
            {
                n++;
            }
        }
        return n;
    }

    public Node? Child(Node parent, string name)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            if (parent.GetChild(i).name == name)
            {
                return parent.GetChild(i);
            }
        }
        return null;
    }

    public void Dispose()
    {
        h.Dispose();
        GameManager.SetInstance(null);
    }
}
