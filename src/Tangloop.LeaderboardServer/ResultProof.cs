/*
 * Recomputes the digest of a result from its fields and the salt, and checks a claimed proof
 * against it. Compute and Matches both go through ComputeBytes, so writing and checking a proof
 * cannot disagree on the hashed text.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tangloop.LeaderboardServer;

/// <summary>The SHA-512 proof a game result carries: over id, time, highscore, the timestamp when present, then the salt.</summary>
internal static class ResultProof
{
    public const int LENGTH = 128;

    public static byte[] ComputeBytes(string id, int time, int highscore, long? timestamp, string salt)
    {
        // Fields are joined without separators: id "ab", time 83, highscore 950 and no timestamp
        // hash as "ab83950" plus the salt. Invariant culture keeps the text independent of the
        // host's locale.
        var text = new StringBuilder(id.Length + 40 + salt.Length)
            .Append(id)
            .Append(time.ToString(CultureInfo.InvariantCulture))
            .Append(highscore.ToString(CultureInfo.InvariantCulture));
        if (timestamp is not null)
        {
            text.Append(timestamp.Value.ToString(CultureInfo.InvariantCulture));
        }
        text.Append(salt);
        return SHA512.HashData(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>The proof as the game writes it: 128 lower-case hexadecimal digits.</summary>
    public static string Compute(string id, int time, int highscore, long? timestamp, string salt) =>
        Convert.ToHexStringLower(ComputeBytes(id, time, highscore, timestamp, salt));

    public static bool Matches(string claimed, string id, int time, int highscore, long? timestamp, string salt)
    {
        if (claimed.Length != LENGTH)
        {
            return false;
        }
        byte[] claimedBytes;
        try
        {
            // Decoding accepts either letter case, so an upper-case proof matches too; a
            // non-hexadecimal character yields false instead of an exception.
            claimedBytes = Convert.FromHexString(claimed);
        }
        catch (FormatException)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(claimedBytes, ComputeBytes(id, time, highscore, timestamp, salt));
    }
}
