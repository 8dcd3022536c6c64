using Tangloop.LeaderboardServer.Api;

namespace Tangloop.LeaderboardServer;

/// <summary>Rules for player names: trimmed, 1 to 20 UTF-16 units, unique regardless of case.</summary>
internal static class PlayerName
{
    public const int MAX_NAME_LENGTH = 20;

    /// <summary>Null when the trimmed name may be used; otherwise the reason it may not.</summary>
    public static string? Check(string raw, out string trimmed)
    {
        trimmed = raw.Trim();
        if (trimmed.Length == 0)
        {
            return ApiErrors.NAME_EMPTY;
        }
        if (trimmed.Length > MAX_NAME_LENGTH)
        {
            return ApiErrors.NameTooLong(MAX_NAME_LENGTH);
        }
        foreach (var c in trimmed)
        {
            // Names are shown on every player's screen, where line breaks and other control characters have no place.
            if (char.IsControl(c))
            {
                return ApiErrors.NAME_CONTROL;
            }
        }
        return null;
    }

    /// <summary>The form two names share exactly when they differ only in case.</summary>
    public static string KeyOf(string trimmed) => trimmed.ToUpperInvariant();
}
