using System.Numerics;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Scripts.Multiplayer.Practice;

/// <summary>
/// Plays a round the way a person does, from what is on the screen. It looks at the breakable zone, takes a
/// reaction time to get ready, waits until the zone has come down to a height it likes, then swipes across it in
/// one smooth stroke aimed where it expects the zone to be when the finger gets there. Its aim and its sense of
/// the strand's speed are off by a random amount that grows with the speed, a hurried swipe (the zone already
/// below the liked height) is worse, and now and then it lapses; so sooner or later a swipe crosses the plain
/// strand or a zone drops out of the view, and the round's own rules end it. In quiet moments it sometimes taps a
/// meatball. It only ever uses one finger. Every draw comes from its own random source, so a seed replays a round.
/// </summary>
public sealed class PracticePolicy
{
    /// <summary>Top edge of the view: a zone above it is not seen yet.</summary>
    private const float VIEW_TOP = 5f;

    /// <summary>A zone whose centre falls below this can no longer be cut in time (the segment above it drops).</summary>
    private const float LAST_CHANCE_HEIGHT = -2f;

    /// <summary>Distance from the strand's centre line that a finger keeps when it goes down or taps.</summary>
    private const float SAFE_DISTANCE = 0.45f;

    private readonly PracticeSkillProfile skill;
    private readonly Random random;

    private Phase phase;
    private ZoneSegment? target;
    private float phaseTime;
    private float readyAfter;
    private float comfort;
    private bool lapsed;

    // The planned stroke: from start to end over a number of frames, along a minimum-jerk profile.
    private Vector2 strokeStart;
    private Vector2 strokeEnd;
    private int strokeFrames;
    private int strokeFrame;

    private Vector2 tapPoint;
    private int tapFramesLeft;
    private Meatball? lastConsidered;

    public PracticePolicy(PracticeSkillProfile skill, Random random)
    {
        this.skill = skill;
        this.random = random;
    }

    /// <summary>Swipes started so far (each is one attempt at a zone).</summary>
    public int swipes { get; private set; }

    /// <summary>Meatball taps so far.</summary>
    public int taps { get; private set; }

    private enum Phase : byte
    {
        idle,
        reacting,
        stroking,
        tapping,
        lifting,
    }

    /// <summary>
    /// Decides this frame's finger: returns whether it is on the screen and where, in world units. Called once per
    /// frame before the round's frame runs, with the frame's length in real seconds.
    /// </summary>
    public bool Decide(PracticeRound round, float dt, out Vector3 finger) => Decide(round.gc, round.timeScale, dt, out finger);

    /// <summary>
    /// The same for any round: <paramref name="gc"/> is the round's controller and <paramref name="timeScale"/> the
    /// time scale of its world (slow motion), so the game's own round can be played too.
    /// </summary>
    public bool Decide(GameController gc, float timeScale, float dt, out Vector3 finger)
    {
        finger = default;
        var strand = gc.GetSpaghetti();
        if (gc.IsGameOver() || strand == null || strand.isDestroyed || gc.GetRoundTime() < 0f)
        {
            return false;
        }
        phaseTime += dt;
        var speed = SpaghettiController.ScrollSpeed(gc.GetRoundTime()) * timeScale;

        switch (phase)
        {
            case Phase.stroking:
                strokeFrame++;
                if (strokeFrame > strokeFrames)
                {
                    Enter(Phase.idle);
                    return false;
                }
                var s = MinimumJerk(strokeFrame / (float)strokeFrames);
                var p = Vector2.Lerp(strokeStart, strokeEnd, s);
                finger = new Vector3(p, 0f);
                return true;

            case Phase.tapping:
                if (--tapFramesLeft < 0)
                {
                    Enter(Phase.idle);
                    return false;
                }
                finger = new Vector3(tapPoint, 0f);
                return true;
        }

        var zone = BreakableZone(strand);
        if (zone == null)
        {
            Enter(Phase.idle);
            return false;
        }
        var zoneY = zone.node.worldPosition.Y;
        if (zone != target)
        {
            // A new zone to cut: it has to be seen first, then the reaction time runs.
            if (zoneY > VIEW_TOP)
            {
                return ConsiderMeatball(gc, timeScale, strand, speed, zoneY, out finger);
            }
            target = zone;
            lapsed = random.NextSingle() < skill.lapseChance;
            readyAfter = Reaction() * (lapsed ? 2.5f : 1f);
            comfort = skill.comfortHeight + (Normal() * skill.comfortSpread);
            Enter(Phase.reacting);
        }

        if (phaseTime < readyAfter || (zoneY > comfort && zoneY > LAST_CHANCE_HEIGHT))
        {
            return ConsiderMeatball(gc, timeScale, strand, speed, zoneY, out finger);
        }
        PlanStroke(strand, speed, zoneY, zoneY < comfort ? comfort - zoneY : 0f);
        strokeFrame = 0;
        var first = new Vector3(strokeStart, 0f);
        finger = first;
        swipes++;
        Enter(Phase.stroking);
        return true;
    }

    private void Enter(Phase next)
    {
        phase = next;
        phaseTime = 0f;
    }

    /// <summary>The zone to cut: the one above the lowest whole segment (a cut zone keeps its breakable flag).</summary>
    private static ZoneSegment? BreakableZone(SpaghettiController strand)
    {
        var first = strand.GetFirstIntactSegmentIndex();
        var zones = strand.GetZones();
        return first >= 0 && first < zones.Count && zones[first].isBreakable ? zones[first] : null;
    }

    /// <summary>
    /// One stroke across the zone. The crossing is aimed at where the zone is expected to be when the finger gets
    /// to the strand; the expectation rests on a misjudged speed, the hand adds its own error, and both grow with
    /// the speed and with hurry.
    /// </summary>
    private void PlanStroke(SpaghettiController strand, float speed, float zoneY, float hurry)
    {
        var duration = skill.swipeMin + (random.NextSingle() * (skill.swipeMax - skill.swipeMin));
        strokeFrames = Math.Max(3, (int)MathF.Round(duration * 60f));
        var startOffset = 0.45f + (random.NextSingle() * 0.35f);
        var endOffset = 0.45f + (random.NextSingle() * 0.35f);
        // Time from the stroke's start until it reaches the strand.
        var lead = duration * CrossingFraction(startOffset / (startOffset + endOffset));
        var sensed = speed * (1f + (Normal() * skill.speedMisjudge));
        var sigma = (skill.aimError + (skill.aimErrorPerSpeed * speed)) * (1f + hurry) * (lapsed ? 2f : 1f);
        var aimY = zoneY - (sensed * lead) + (Normal() * sigma);

        // Where the strand will be at that height, as far as the eye can tell; people swipe a little slanted.
        var h = aimY + strand.totalScrolled + (speed * lead) - strand.startY;
        var x = strand.CalculateX(h);
        var slant = Normal() * 0.12f;
        var fromRight = random.NextSingle() < 0.5f;
        var side = fromRight ? 1f : -1f;
        strokeStart = new Vector2(x + (side * startOffset), aimY + (slant * 0.5f));
        strokeEnd = new Vector2(x - (side * endOffset), aimY - (slant * 0.5f));
    }

    /// <summary>
    /// Sometimes, while the zone is still far off, a falling meatball gets a tap. The player picks one away from
    /// the strand, leads it by its fall and misses by a little.
    /// </summary>
    private bool ConsiderMeatball(GameController gc, float timeScale, SpaghettiController strand, float speed, float zoneY, out Vector3 finger)
    {
        finger = default;
        if (phase == Phase.reacting && zoneY - comfort < speed * 0.4f)
        {
            return false;
        }
        var balls = gc.GetMeatballs();
        for (var i = 0; i < balls.Count; i++)
        {
            var m = balls[i];
            if (m.IsSmashed() || m == lastConsidered || m.isDestroyed)
            {
                continue;
            }
            var mp = m.node.worldPosition;
            if (mp.Y > 4f || mp.Y < -3.5f)
            {
                continue;
            }
            lastConsidered = m;
            if (random.NextSingle() >= skill.meatballChance)
            {
                continue;
            }
            var delay = Reaction() * 0.6f;
            var fall = m.speed * timeScale * delay;
            var p = new Vector2(mp.X + (Normal() * skill.tapError), mp.Y - fall + (Normal() * skill.tapError));
            var h = p.Y + strand.totalScrolled + (speed * delay) - strand.startY;
            if (MathF.Abs(p.X - strand.CalculateX(h)) < SAFE_DISTANCE)
            {
                continue;
            }
            tapPoint = p;
            tapFramesLeft = 2 + random.Next(3);
            taps++;
            Enter(Phase.tapping);
            // Looking back at the strand after the tap takes a fresh reaction.
            target = null;
            finger = new Vector3(tapPoint, 0f);
            return true;
        }
        return false;
    }

    private float Reaction() => MathF.Max(0.12f, skill.reaction * MathF.Exp(Normal() * skill.reactionSpread));

    private float Normal()
    {
        // Box–Muller; 1 − u keeps the logarithm finite.
        var u = 1f - random.NextSingle();
        var v = random.NextSingle();
        return MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(2f * MathF.PI * v);
    }

    private static float MinimumJerk(float t) => t * t * t * (10f - (t * ((15f - (6f * t)))));

    /// <summary>The stroke's time fraction at which its path fraction reaches <paramref name="pathFraction"/>.</summary>
    private static float CrossingFraction(float pathFraction)
    {
        float lo = 0f, hi = 1f;
        for (var i = 0; i < 12; i++)
        {
            var mid = (lo + hi) * 0.5f;
            if (MinimumJerk(mid) < pathFraction)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return (lo + hi) * 0.5f;
    }
}
