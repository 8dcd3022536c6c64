using System.Numerics;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.Replay;

/// <summary>
/// A player that looks at the live round each frame and decides where its finger is: it swipes across the
/// breakable zone when it comes into view and taps meatballs clear of the strand. A sloppy player now and
/// then swipes through the strand's ordinary part instead; one that stops playing lets the strand drop.
/// </summary>
internal sealed class ScriptedPlayer
{
    private readonly Random dice;
    private readonly float slips;
    private readonly Queue<Vector2> plan = new();
    private bool down;

    /// <param name="seed">Seed of the player's own choices (not the round's).</param>
    /// <param name="slips">Chance that a swipe goes through an ordinary segment.</param>
    /// <param name="playUntil">Round time after which the player stops touching.</param>
    /// <param name="tapsMeatballs">Whether it taps meatballs that are clear of the strand.</param>
    public ScriptedPlayer(int seed, float slips = 0f, float playUntil = float.MaxValue, bool tapsMeatballs = true)
    {
        dice = new Random(seed);
        this.slips = slips;
        this.playUntil = playUntil;
        this.tapsMeatballs = tapsMeatballs;
    }

    public float playUntil { get; set; }

    public bool tapsMeatballs { get; set; }

    /// <summary>The finger for the coming frame in world units, or null for no finger.</summary>
    public Vector2? Next(GameController gc)
    {
        if (gc.IsGameOver() || gc.roundTime > playUntil)
        {
            plan.Clear();
            return null;
        }
        if (plan.Count > 0)
        {
            return plan.Dequeue();
        }
        if (down)
        {
            // A frame with the finger lifted between gestures, so each gesture begins afresh.
            down = false;
            return null;
        }
        var strand = gc.GetSpaghetti();
        if (strand == null)
        {
            return null;
        }
        var zones = strand.GetZones();
        for (var i = 0; i < zones.Count; i++)
        {
            if (!zones[i].IsBreakable())
            {
                continue;
            }
            var y = zones[i].node.worldPosition.Y;
            if (y < 3.4f && y > -4.2f)
            {
                var slip = dice.NextDouble() < slips;
                // A slip aims one segment lower, through the ordinary part below the zone.
                var aim = slip ? y - 1.6f : y;
                var x = strand.CalculateX(aim + strand.totalScrolled - strand.startY);
                var fromRight = dice.Next(2) == 0;
                var side = fromRight ? 1f : -1f;
                var fall = ScrollPerFrame(gc);
                plan.Enqueue(new Vector2(x + (0.6f * side), aim - fall));
                plan.Enqueue(new Vector2(x - (0.6f * side), aim - (2f * fall)));
                down = true;
                return plan.Dequeue();
            }
            break;
        }
        if (tapsMeatballs)
        {
            var balls = gc.GetMeatballs();
            for (var i = 0; i < balls.Count; i++)
            {
                var b = balls[i];
                if (b.node.isDestroyed || b.IsSmashed())
                {
                    continue;
                }
                var p = b.node.worldPosition;
                if (p.Y > 4f || p.Y < -3.5f)
                {
                    continue;
                }
                var sx = strand.CalculateX(p.Y + strand.totalScrolled - strand.startY);
                if (MathF.Abs(p.X - sx) > 0.7f)
                {
                    down = true;
                    return new Vector2(p.X, p.Y - 0.02f);
                }
            }
        }
        return null;
    }

    private static float ScrollPerFrame(GameController gc) =>
        SpaghettiController.ScrollSpeed(MathF.Max(gc.roundTime, 0f)) * gc.world.time.timeScale / 60f;
}
