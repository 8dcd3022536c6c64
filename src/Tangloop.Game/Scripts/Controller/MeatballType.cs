namespace Tangloop.Game.Scripts.Controller;

/// <summary>
/// Kind and state of a meatball in one byte (it travels in the match state): intact kinds are odd and their
/// smashed form is one higher, so an even value, <see cref="none"/> included, counts as smashed.
/// </summary>
public enum MeatballType : byte
{
    none = 0,
    normal = 1,
    normalSmashed = 2,
    multiplier = 3,
    multiplierSmashed = 4,
    shield = 5,
    shieldSmashed = 6,
    slowmo = 7,
    slowmoSmashed = 8,
}
