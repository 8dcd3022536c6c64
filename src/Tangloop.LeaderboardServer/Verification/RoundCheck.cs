using System.Diagnostics;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Replay;

namespace Tangloop.LeaderboardServer.Verification;

/// <summary>
/// Decides whether a round record proves a result: it must be a well-formed record of this game version, of
/// the result's account (its random state bound to that account), end with the result's score and duration,
/// and play again through the game's own round code to exactly that end, with frames a real clock could give
/// and no more continues than the game allows. Runs synchronously; the verifier runs it off the request path.
/// </summary>
internal static class RoundCheck
{
    /// <summary>The engine never hands a frame a longer real step than this.</summary>
    private const float MAX_REAL_STEP = 1f / 3f;

    /// <summary>Frames per second of round time a record may hold at most (a 480 Hz display, with room for continues' countdowns).</summary>
    private const int MAX_FRAMES_PER_SECOND = 480;

    /// <summary>The cheap part, while the request (and with it the player's id) is at hand: null when the record may prove the result.</summary>
    public static string? Precheck(byte[] round, string accountId, int score, int duration)
    {
        if (!RoundRecord.TryRead(round, out var record) || record == null)
        {
            return "the record is malformed";
        }
        if (record.gameVersion != VersionManager.CURRENT_VERSION)
        {
            return $"the record is of game version {record.gameVersion}";
        }
        if (record.accountId != RoundRecord.AccountTag(accountId))
        {
            return "the record is of another account";
        }
        if (!IsBound(record))
        {
            return "the record's random state is not its account's";
        }
        if (record.score != score || record.duration != duration)
        {
            return $"the record ends with {record.score} points after {record.duration} s";
        }
        var maxFrames = (long)(Math.Max(record.duration, 0) + 10 + (5 * record.continuesUsed)) * MAX_FRAMES_PER_SECOND;
        if (record.frameCount > maxFrames)
        {
            return $"the record holds {record.frameCount} frames, more than its duration allows";
        }
        return null;
    }

    /// <summary>The replay, for a record that passed <see cref="Precheck"/>: null when it plays to the record's own end.</summary>
    public static string? Replay(byte[] round, TimeSpan budget)
    {
        if (!RoundRecord.TryRead(round, out var record) || record == null)
        {
            return "the record is malformed";
        }
        return Replay(record, budget);
    }

    // A single-player round draws its seed first from the bound state; a match round gets its seed from the match.
    private static bool IsBound(RoundRecord record)
    {
        var random = new RoundRandom(RoundRecord.BoundState(record.accountId, record.nonce));
        if (record.isMultiplayer)
        {
            return random.state == record.randomState;
        }
        var seed = random.Range(-10000f, 10000f);
        return BitConverter.SingleToInt32Bits(seed) == BitConverter.SingleToInt32Bits(record.seed) && random.state == record.randomState;
    }

    private static string? Replay(RoundRecord record, TimeSpan budget)
    {
        var clock = Stopwatch.StartNew();
        using var runner = RoundRunner.For(record);
        var reader = record.OpenFrames();
        Span<RoundTouch> touches = stackalloc RoundTouch[GameController.MAX_ROUND_TOUCHES];
        var free = 0;
        var paid = 0;
        while (reader.TryNext(out var frame, touches, out var count))
        {
            if (frame.realStep > MAX_REAL_STEP)
            {
                return $"frame {reader.framesRead} has a real step of {frame.realStep} s";
            }
            // The scaled step must be the engine's product of the real step and the time scale the frame began
            // with, and that time scale the one the round itself left, or 0 (the game paused).
            var left = runner.world.time.timeScale;
            if (runner.frames > 0 && frame.timeScale != left && frame.timeScale != 0f)
            {
                return $"frame {reader.framesRead} changes the time scale from {left} to {frame.timeScale}";
            }
            var predicted = RoundFrame.ScaledStep(frame.realStep, frame.timeScale);
            if (MathF.Abs(frame.scaledStep - predicted) > 1e-6f * MathF.Max(predicted, 1e-3f))
            {
                return $"frame {reader.framesRead} has a scaled step of {frame.scaledStep} s for {frame.realStep} s at {frame.timeScale}";
            }
            if (frame.continueKind == RoundContinue.free && ++free > 1 || frame.continueKind == RoundContinue.paid && ++paid > 5)
            {
                return "the record continues more often than the game allows";
            }
            runner.Step(frame, touches[..count]);
            if ((runner.frames & 1023) == 0 && clock.Elapsed > budget)
            {
                return $"the replay took longer than {budget.TotalSeconds} s";
            }
        }
        var outcome = new RoundOutcome(runner.score, runner.roundTime, runner.lossCause, runner.continuesUsed, runner.frames, runner.isOver);
        return outcome.Matches(record)
            ? null
            : $"the replay ends with {outcome.score} points after {outcome.roundTime} s ({outcome.lossCause}), the record says {record.score} after {record.roundTime} s ({record.lossCause})";
    }
}
