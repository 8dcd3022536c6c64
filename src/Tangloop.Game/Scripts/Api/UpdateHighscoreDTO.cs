using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Api;

/// <summary>
/// A finished game's result with its proof. A stored one is sent again unchanged, so the save file keeps
/// every field, the proof included.
/// </summary>
public sealed class UpdateHighscoreDTO
{
    public string? id;
    public int time;
    public int highscore;

    /// <summary>Seconds since 1970-01-01 UTC, or null when the result carries no timestamp.</summary>
    public long? highscoreTimestamp;

    public string? proof;

    /// <summary>For the save file reader, which fills the fields itself.</summary>
    public UpdateHighscoreDTO()
    {
    }

    /// <summary>A result without timestamp (the best score sent when an account is created).</summary>
    public UpdateHighscoreDTO(string id, int time, int highscore)
    {
        this.id = id;
        this.time = time;
        this.highscore = highscore;
        proof = HashString(id + time.ToString(CultureInfo.InvariantCulture) + highscore.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A game's result, stamped with the moment it ended.</summary>
    public UpdateHighscoreDTO(string id, int time, int highscore, DateTime endTime)
    {
        this.id = id;
        this.time = time;
        this.highscore = highscore;
        highscoreTimestamp = new DateTimeOffset(DateTime.SpecifyKind(endTime, DateTimeKind.Utc)).ToUnixTimeSeconds();
        proof = HashString(id + time.ToString(CultureInfo.InvariantCulture) + highscore.ToString(CultureInfo.InvariantCulture)
            + highscoreTimestamp.Value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>SHA-512 of the text followed by the shared salt, as 128 lower-case hex digits.</summary>
    public static string HashString(string text)
    {
        var bytes = SHA512.HashData(Encoding.UTF8.GetBytes(text + GameSettings.current.leaderboardSalt));
        return Convert.ToHexStringLower(bytes);
    }
}
