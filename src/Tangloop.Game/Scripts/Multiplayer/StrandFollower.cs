namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// Where another player's strand copy is shown, moved at a steady pace. Each relay carries the state of that
/// player that reached the server last before the tick, so over a jittery link (the player's states arrive at the
/// server bunched, reordered, some lost) its scroll does not advance a tick's worth per relay: some relays lack the
/// player, the next one carries two frames of scroll, a late one carries an older scroll than the relay before.
/// Shown as received, the strand stands for a frame and then leaps, or steps back. The follower instead moves
/// the shown scroll by the player's own speed each frame, a little behind the newest scroll received, and pulls
/// it gently towards that mark. How far behind (<see cref="holdTicks"/>) follows how unevenly the scroll arrives:
/// a tick on a steady link, up to <see cref="MAX_HOLD_TICKS"/> on a jittery one. The shown scroll never passes
/// the newest received, never goes back, and never trails it by more than <see cref="MAX_LAG_TICKS"/> ticks.
/// All in server ticks; the scroll in the strand's own units.
/// </summary>
public sealed class StrandFollower
{
    /// <summary>The deepest hold behind the newest scroll received.</summary>
    public const float MAX_HOLD_TICKS = 6f;

    /// <summary>The shown scroll never trails the newest received by more than this many ticks of its speed.</summary>
    public const float MAX_LAG_TICKS = 8f;

    /// <summary>Share of the distance to the hold mark made up per frame, on top of the player's speed.</summary>
    public const float PULL = 0.1f;

    // Weight of a new observation in the running speed and unevenness.
    private const float SPEED_WEIGHT = 0.1f;
    private const float UNEVEN_WEIGHT = 0.05f;

    // Hold per tick of mean unevenness.
    private const float HOLD_PER_UNEVEN = 5f;

    private bool hasScroll;
    private uint newestTick;
    private bool hasShown;

    /// <summary>The newest scroll received (the furthest, so a late, older one does not count).</summary>
    public float newest { get; private set; }

    /// <summary>The scroll to show this frame.</summary>
    public float shown { get; private set; }

    /// <summary>The player's scroll per server tick, as the received states show it.</summary>
    public float speed { get; private set; }

    /// <summary>States received that moved the strand on (the speed is a fair estimate after a few dozen).</summary>
    public int movingStates { get; private set; }

    /// <summary>Mean difference, in ticks, between the ticks that passed and the scroll that came with them.</summary>
    public float unevenness { get; private set; }

    public float holdTicks => Math.Clamp(1f + (HOLD_PER_UNEVEN * unevenness), 1f, MAX_HOLD_TICKS);

    public void Reset()
    {
        hasScroll = false;
        hasShown = false;
        newest = 0f;
        shown = 0f;
        speed = 0f;
        unevenness = 0f;
        movingStates = 0;
    }

    /// <summary>A state of the player, relayed in <paramref name="tick"/>, with its strand at <paramref name="scrolled"/>.</summary>
    public void Received(uint tick, float scrolled)
    {
        if (!hasScroll)
        {
            hasScroll = true;
            newest = scrolled;
            newestTick = tick;
            return;
        }
        if (tick <= newestTick)
        {
            return;
        }
        if (scrolled == newest)
        {
            // Not scrolling yet (the countdown): the speed is measured from the first tick that moves.
            newestTick = tick;
            return;
        }
        if (scrolled < newest)
        {
            // Scroll only grows in a round: less is an older state that overtook a newer one on its way.
            return;
        }
        var ticks = tick - newestTick;
        var step = (scrolled - newest) / ticks;
        speed = speed == 0f ? step : speed + (SPEED_WEIGHT * (step - speed));
        if (speed > 0f)
        {
            var asTicks = (scrolled - newest) / speed;
            unevenness += UNEVEN_WEIGHT * (MathF.Abs(asTicks - ticks) - unevenness);
        }
        newest = scrolled;
        newestTick = tick;
        movingStates++;
    }

    /// <summary>Moves the shown scroll on by one frame of <paramref name="ticks"/> server ticks (1 at the server's rate) and returns it.</summary>
    public float Frame(float ticks)
    {
        if (!hasScroll)
        {
            return shown;
        }
        var mark = newest - (holdTicks * speed);
        if (!hasShown)
        {
            hasShown = true;
            shown = Math.Max(0f, mark);
            return shown;
        }
        var next = shown + (speed * ticks) + (PULL * (mark - shown));
        next = Math.Max(next, newest - (MAX_LAG_TICKS * speed));
        shown = Math.Clamp(next, shown, Math.Max(shown, newest));
        return shown;
    }
}
