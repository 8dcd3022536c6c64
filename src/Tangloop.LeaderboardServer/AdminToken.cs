using System.Security.Cryptography;
using System.Text;

namespace Tangloop.LeaderboardServer;

/// <summary>Checks the bearer token of admin requests without leaking through timing how much of it matched.</summary>
internal static class AdminToken
{
    private const string SCHEME = "Bearer ";

    public static bool IsAuthorized(HttpRequest request, string expected)
    {
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith(SCHEME, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        // Hashing first gives equal lengths, which the fixed-time comparison needs.
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(header[SCHEME.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(given, SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
    }
}
