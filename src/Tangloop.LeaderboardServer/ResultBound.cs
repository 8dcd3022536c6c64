namespace Tangloop.LeaderboardServer;

/// <summary>
/// The most points a round of a given duration can yield under the game's rules. The proof only shows that a
/// result came from someone holding the salt, and it cannot tell (time 83, score 950) from (time 8, score 3950);
/// this bound refuses what no round could produce. The constants restate the round's rules; the game's tests
/// check each against the game's own, so the two cannot drift apart. See docs/leaderboard-server.md.
/// </summary>
internal static class ResultBound
{
    /// <summary>Scroll speed in path height per second is t^SCROLL_EXPONENT until SCROLL_CURVE_END seconds …</summary>
    public const double SCROLL_EXPONENT = 0.362;

    public const double SCROLL_CURVE_END = 140;

    /// <summary>… then SCROLL_PLATEAU plus SCROLL_STEP for every whole SCROLL_STEP_SECONDS after it.</summary>
    public const double SCROLL_PLATEAU = 6;

    public const double SCROLL_STEP = 0.2;

    public const double SCROLL_STEP_SECONDS = 20;

    /// <summary>Path height of one ordinary segment and the zone above it.</summary>
    public const double PAIR_HEIGHT = 3.5;

    /// <summary>World y of the first zone's centre before the strand has scrolled; zone n sits PAIR_HEIGHT × n higher.</summary>
    public const double FIRST_ZONE_Y = 9;

    /// <summary>Top of the view in world units (the camera's half height).</summary>
    public const double VIEW_TOP = 5;

    /// <summary>
    /// A desktop window taller than its 9:16 play area reports presses in the band above it, which reach zones
    /// above the view; allowing a band as tall as the view keeps such a player inside the bound.
    /// </summary>
    public const double REACH_ABOVE_VIEW = 10;

    /// <summary>A crossing cuts the zone whose centre lies within this distance of it.</summary>
    public const double CUT_TOLERANCE = 1;

    /// <summary>Longest game-time step of one frame; a frame scrolls at the speed of its end.</summary>
    public const double MAX_FRAME_SECONDS = 1.0 / 3.0;

    /// <summary>Round time before the first meatball and between two meatballs, at least.</summary>
    public const double MEATBALL_INTERVAL = 5;

    /// <summary>Points per cut or smash while the multiplier runs; the bound assumes it always runs.</summary>
    public const int POINTS_WITH_MULTIPLIER = 2;

    /// <summary>Strands one game can have: the first, the free continue and five paid ones.</summary>
    public const int MAX_STRANDS = 7;

    /// <summary>Safety margin over the rules' own maximum, for float arithmetic and rules read slightly wrong.</summary>
    public const double MARGIN_FACTOR = 1.25;

    public const int MARGIN_POINTS = 10;

    /// <summary>
    /// Highest score a game of <paramref name="duration"/> whole seconds (its round time rounded, halves to even)
    /// can reach. A zero-second game cannot score: no zone is within reach and no meatball has fallen yet.
    /// </summary>
    public static int MaxScore(int duration)
    {
        if (duration <= 0)
        {
            return 0;
        }
        // The round time behind a rounded duration is at most half a second longer.
        var roundTime = duration + 0.5;
        var scrolled = Scrolled(roundTime + MAX_FRAME_SECONDS);
        // Zone n is cut only once its centre, FIRST_ZONE_Y + PAIR_HEIGHT × n − scrolled, is within reach of a
        // finger; each strand (a continue starts a fresh one) gets a zone more for the rounding up.
        var perStrandLead = REACH_ABOVE_VIEW + VIEW_TOP + CUT_TOLERANCE - FIRST_ZONE_Y;
        var cuts = ((scrolled + (MAX_STRANDS * perStrandLead)) / PAIR_HEIGHT) + MAX_STRANDS;
        var meatballs = Math.Floor(roundTime / MEATBALL_INTERVAL);
        var rules = POINTS_WITH_MULTIPLIER * (cuts + meatballs);
        var bound = Math.Floor(MARGIN_FACTOR * rules) + MARGIN_POINTS;
        return bound >= int.MaxValue ? int.MaxValue : (int)bound;
    }

    /// <summary>Scroll speed at a round time.</summary>
    public static double ScrollSpeed(double roundTime) => roundTime < SCROLL_CURVE_END
        ? Math.Pow(Math.Max(roundTime, 0), SCROLL_EXPONENT)
        : SCROLL_PLATEAU + (SCROLL_STEP * Math.Floor((roundTime - SCROLL_CURVE_END) / SCROLL_STEP_SECONDS));

    /// <summary>Path height scrolled from round time 0 to <paramref name="roundTime"/>: the integral of <see cref="ScrollSpeed"/>.</summary>
    public static double Scrolled(double roundTime)
    {
        var exponent = SCROLL_EXPONENT + 1;
        if (roundTime <= SCROLL_CURVE_END)
        {
            return Math.Pow(Math.Max(roundTime, 0), exponent) / exponent;
        }
        var curve = Math.Pow(SCROLL_CURVE_END, exponent) / exponent;
        var after = roundTime - SCROLL_CURVE_END;
        var steps = Math.Floor(after / SCROLL_STEP_SECONDS);
        // Whole steps j = 0 … steps − 1 run at PLATEAU + STEP × j, the part after them at PLATEAU + STEP × steps.
        var whole = SCROLL_STEP_SECONDS * ((SCROLL_PLATEAU * steps) + (SCROLL_STEP * steps * (steps - 1) / 2));
        var rest = (after - (steps * SCROLL_STEP_SECONDS)) * (SCROLL_PLATEAU + (SCROLL_STEP * steps));
        return curve + whole + rest;
    }
}
