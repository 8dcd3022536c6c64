namespace Tangloop.Game.Scripts.Multiplayer.Practice;

/// <summary>
/// The numbers behind one skill level: how fast a practice player reacts, where it likes to cut, how far off its
/// aim and its sense of the strand's speed are, and how much worse both get as the strand speeds up. Heights are
/// world units of the 10-unit-tall view (0 is its middle); times are seconds.
/// </summary>
public sealed class PracticeSkillProfile
{
    /// <summary>Typical time from seeing the next zone to being ready to swipe it.</summary>
    public float reaction;

    /// <summary>Spread of the reaction time (of its logarithm: most reactions lie within this factor of the typical one).</summary>
    public float reactionSpread;

    /// <summary>Height of the zone's centre at which the player likes to cut, and how much it varies from cut to cut.</summary>
    public float comfortHeight;
    public float comfortSpread;

    /// <summary>Standard deviation of where the swipe crosses the strand, vertically, with the strand at rest.</summary>
    public float aimError;

    /// <summary>Extra aim error per unit of scroll speed: a faster strand is harder to hit.</summary>
    public float aimErrorPerSpeed;

    /// <summary>Relative error of the player's sense of the strand's speed, which its lead on the moving zone rests on.</summary>
    public float speedMisjudge;

    /// <summary>Chance per zone of a lapse: looking away, a late and hurried swipe.</summary>
    public float lapseChance;

    /// <summary>Duration of a swipe, shortest and longest.</summary>
    public float swipeMin;
    public float swipeMax;

    /// <summary>Chance of going for a meatball that falls in a quiet moment, and how far off the tap lands.</summary>
    public float meatballChance;
    public float tapError;

    /// <summary>A first-time player: slow, cuts low, loses within about a minute.</summary>
    public static readonly PracticeSkillProfile Beginner = new()
    {
        reaction = 0.48f,
        reactionSpread = 0.3f,
        comfortHeight = 0.6f,
        comfortSpread = 0.7f,
        aimError = 0.12f,
        aimErrorPerSpeed = 0.035f,
        speedMisjudge = 0.4f,
        lapseChance = 0.05f,
        swipeMin = 0.12f,
        swipeMax = 0.22f,
        meatballChance = 0.25f,
        tapError = 0.25f,
    };

    /// <summary>Someone who has played a while.</summary>
    public static readonly PracticeSkillProfile Regular = new()
    {
        reaction = 0.34f,
        reactionSpread = 0.22f,
        comfortHeight = 1.0f,
        comfortSpread = 0.6f,
        aimError = 0.075f,
        aimErrorPerSpeed = 0.022f,
        speedMisjudge = 0.3f,
        lapseChance = 0.015f,
        swipeMin = 0.09f,
        swipeMax = 0.16f,
        meatballChance = 0.5f,
        tapError = 0.17f,
    };

    /// <summary>A practised player who lasts for minutes.</summary>
    public static readonly PracticeSkillProfile Strong = new()
    {
        reaction = 0.25f,
        reactionSpread = 0.15f,
        comfortHeight = 1.8f,
        comfortSpread = 0.4f,
        aimError = 0.05f,
        aimErrorPerSpeed = 0.015f,
        speedMisjudge = 0.18f,
        lapseChance = 0.004f,
        swipeMin = 0.07f,
        swipeMax = 0.12f,
        meatballChance = 0.75f,
        tapError = 0.12f,
    };

    public static PracticeSkillProfile Of(PracticeSkill skill) => skill switch
    {
        PracticeSkill.beginner => Beginner,
        PracticeSkill.regular => Regular,
        _ => Strong,
    };
}
