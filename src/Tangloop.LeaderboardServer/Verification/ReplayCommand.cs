using System.Globalization;
using Tangloop.Game.Scripts.Replay;

namespace Tangloop.LeaderboardServer.Verification;

/// <summary>
/// The operator command <c>replay FILE…</c>: plays round records again as the verifier does and prints, per
/// file, what the record claims and how the replay ended, so an operator can look into a refused record.
/// The round time is also printed as its 32-bit pattern, for comparisons bit for bit.
/// </summary>
internal static class ReplayCommand
{
    public static async Task<int> RunAsync(string[] files, TextWriter output, TextWriter errors)
    {
        if (files.Length == 0)
        {
            await errors.WriteLineAsync("Usage: replay FILE [FILE…]");
            return 2;
        }
        var failed = 0;
        foreach (var file in files)
        {
            byte[] bytes;
            try
            {
                bytes = await File.ReadAllBytesAsync(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                await errors.WriteLineAsync($"{file}: could not read: {e.Message}");
                failed++;
                continue;
            }
            if (!RoundRecord.TryRead(bytes, out var record) || record == null)
            {
                await errors.WriteLineAsync($"{file}: not a round record of format version {RoundRecord.FORMAT_VERSION}");
                failed++;
                continue;
            }
            var outcome = RoundReplay.Play(record);
            var matches = outcome.Matches(record);
            failed += matches ? 0 : 1;
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(file)} score {outcome.score} time {outcome.roundTime:R} bits {BitConverter.SingleToInt32Bits(outcome.roundTime):X8} loss {outcome.lossCause} continues {outcome.continuesUsed} frames {outcome.frames} {(matches ? "matches" : "DIFFERS")}"));
        }
        return failed == 0 ? 0 : 1;
    }
}
