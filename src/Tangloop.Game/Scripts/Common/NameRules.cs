using System.Globalization;
using System.Text;
using ADRaffy.ENSNormalize;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// What a player name may hold, as the leaderboard server rules it: no control, format (invisible) or
/// unassigned characters, and the name is sent in Unicode normal form C. The name dialog applies it before
/// anything is sent, so the player learns why at once; the server, the authority, applies the same rule.
/// </summary>
public static class NameRules
{
    public const string CONTROL = "Name must not contain control characters";
    public const string FORMAT = "Name must not contain invisible formatting characters";
    public const string UNASSIGNED = "Name must not contain unassigned characters";

    /// <summary>Null when the characters may be used, with the name in normal form C; otherwise the text for the player.</summary>
    public static string? Check(string name, out string normalized)
    {
        normalized = name;
        for (var i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                return UNASSIGNED;
            }
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                    return CONTROL;
                // Zero-width spaces, byte-order marks, soft hyphens, direction overrides: they make look-alikes.
                case UnicodeCategory.Format:
                    return FORMAT;
                case UnicodeCategory.OtherNotAssigned:
                    return UNASSIGNED;
            }
            i += used;
        }
        normalized = Ascii.IsValid(name) ? name : ENSNormalize.NF.NFC(name);
        return null;
    }
}
