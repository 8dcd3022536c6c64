namespace Tangloop.Game.Scripts.Replay;

/// <summary>How a replayed round came out.</summary>
/// <param name="score">Points at the end.</param>
/// <param name="roundTime">The exact round time at the end.</param>
/// <param name="lossCause">Why it ended; <see cref="RoundLoss.none"/> when the frames ran out first.</param>
/// <param name="continuesUsed">Continues taken.</param>
/// <param name="frames">Frames run.</param>
/// <param name="ended">The round was over after the last frame.</param>
public readonly record struct RoundOutcome(int score, float roundTime, RoundLoss lossCause, int continuesUsed, int frames, bool ended)
{
    /// <summary>The round time rounded as a result reports it.</summary>
    public int duration => Engine.Mathematics.Mathf.RoundToInt(roundTime);

    /// <summary>Whether a record's own ending says the same, bit for bit.</summary>
    public bool Matches(RoundRecord record) =>
        ended && score == record.score && BitConverter.SingleToInt32Bits(roundTime) == BitConverter.SingleToInt32Bits(record.roundTime) &&
        duration == record.duration && lossCause == record.lossCause && continuesUsed == record.continuesUsed && frames == record.frameCount;
}
