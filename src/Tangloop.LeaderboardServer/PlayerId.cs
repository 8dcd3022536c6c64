using System.Security.Cryptography;
using System.Text;

namespace Tangloop.LeaderboardServer;

/// <summary>Player ids: 128 random bits as 32 lower-case hexadecimal characters, known to storage only by their hash.</summary>
internal static class PlayerId
{
    public const int MAX_LENGTH = 64;

    public static string NewId() => RandomNumberGenerator.GetHexString(32, lowercase: true);

    public static bool IsWellFormed(string id)
    {
        if (id.Length is 0 or > MAX_LENGTH)
        {
            return false;
        }
        foreach (var c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The key storage files the player under; the id works as the player's password and is never stored.</summary>
    public static byte[] Hash(string id) => SHA256.HashData(Encoding.UTF8.GetBytes(id));
}
