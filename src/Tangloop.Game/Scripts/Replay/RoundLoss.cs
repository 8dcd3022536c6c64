namespace Tangloop.Game.Scripts.Replay;

/// <summary>Why a round ended; a replayed round must end for the same reason as the recorded one.</summary>
public enum RoundLoss : byte
{
    /// <summary>Not ended (yet).</summary>
    none = 0,

    /// <summary>A finger touched an ordinary segment.</summary>
    touched = 1,

    /// <summary>A finger moved over an ordinary segment.</summary>
    movedOver = 2,

    /// <summary>The lowest whole segment reached the bottom of the view.</summary>
    dropped = 3,

    /// <summary>Ended from outside the round's rules (the match ended, a caller's <c>GameOver</c>).</summary>
    stopped = 4,
}
