namespace Tangloop.LeaderboardServer;

/// <summary>
/// The text both the game and this server append to a result before hashing it.
/// The game's setting <c>leaderboardSalt</c> must hold exactly the same 100 characters,
/// otherwise every submitted result is refused as carrying a wrong proof.
/// </summary>
public static class ProofSalt
{
    /// <summary>Default proof salt: 100 ASCII letters and digits, shared with the game's <c>leaderboardSalt</c>.</summary>
    public const string DefaultProofSalt =
        "8Lt6aIF8wB5SKAzi6DJqFF3R6gToLN1r75cR0yax4EVQHOKU0ItOjganBxts981GjAW9iqG1SNtjiKmntpQMaspbqohnFta61MRl";

    /// <summary>Required length of every salt, in characters.</summary>
    public const int LENGTH = 100;

    /// <summary>Whether a text can serve as salt: exactly 100 ASCII letters and digits.</summary>
    public static bool IsValid(string? salt)
    {
        if (salt is null || salt.Length != LENGTH)
        {
            return false;
        }
        foreach (var c in salt)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }
        return true;
    }
}
