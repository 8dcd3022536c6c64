namespace Tangloop.Game.Scripts.Replay;

/// <summary>A continue in a round record.</summary>
public enum RoundContinue : byte
{
    none = 0,

    /// <summary>Paid with coins.</summary>
    paid = 1,

    /// <summary>The free continue after a rewarded ad.</summary>
    free = 2,
}
