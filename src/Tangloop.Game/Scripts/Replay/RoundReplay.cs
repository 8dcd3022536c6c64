namespace Tangloop.Game.Scripts.Replay;

/// <summary>Plays a whole record through a <see cref="RoundRunner"/>, as fast as the machine goes.</summary>
public static class RoundReplay
{
    /// <summary>Replays every frame of <paramref name="record"/> and reports how the round came out.</summary>
    public static RoundOutcome Play(RoundRecord record)
    {
        using var runner = RoundRunner.For(record);
        var reader = record.OpenFrames();
        Span<RoundTouch> touches = stackalloc RoundTouch[Common.GameController.MAX_ROUND_TOUCHES];
        while (reader.TryNext(out var frame, touches, out var count))
        {
            runner.Step(frame, touches[..count]);
        }
        return new RoundOutcome(runner.score, runner.roundTime, runner.lossCause, runner.continuesUsed, runner.frames, runner.isOver);
    }
}
