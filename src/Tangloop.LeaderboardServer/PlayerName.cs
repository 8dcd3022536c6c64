using System.Globalization;
using System.Text;
using ADRaffy.ENSNormalize;
using Tangloop.LeaderboardServer.Api;

namespace Tangloop.LeaderboardServer;

/// <summary>
/// Rules for player names: trimmed, in Unicode normal form C, 1 to 20 UTF-16 units, with no control, format
/// (invisible) or unassigned characters, and unique by their folded form, so names that look alike cannot
/// belong to two players. The game's name dialog applies the same rule (its tests compare the two).
/// </summary>
internal static class PlayerName
{
    public const int MAX_NAME_LENGTH = 20;

    /// <summary>Null when the name may be used, as <paramref name="normalized"/>; otherwise the reason it may not.</summary>
    public static string? Check(string raw, out string normalized)
    {
        normalized = raw.Trim();
        if (normalized.Length == 0)
        {
            return ApiErrors.NAME_EMPTY;
        }
        // Scanned before normalizing: a lone surrogate has no normal form.
        for (var i = 0; i < normalized.Length;)
        {
            if (Rune.DecodeFromUtf16(normalized.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                return ApiErrors.NAME_UNASSIGNED;
            }
            switch (Rune.GetUnicodeCategory(rune))
            {
                // Shown on every player's screen, where line breaks have no place.
                case UnicodeCategory.Control:
                    return ApiErrors.NAME_CONTROL;
                // Zero-width spaces and joiners, byte-order marks, soft hyphens, direction overrides: invisible,
                // or turning the text around, they make look-alikes of other names.
                case UnicodeCategory.Format:
                    return ApiErrors.NAME_FORMAT;
                // A later Unicode version may give it any look, or a decomposition.
                case UnicodeCategory.OtherNotAssigned:
                    return ApiErrors.NAME_UNASSIGNED;
            }
            i += used;
        }
        normalized = Nfc(normalized);
        if (normalized.Length > MAX_NAME_LENGTH)
        {
            return ApiErrors.NameTooLong(MAX_NAME_LENGTH);
        }
        return null;
    }

    /// <summary>
    /// The form two names share exactly when they look alike to this rule: normal form C, format characters
    /// dropped (only names stored before the rule hold any), simple case folding by lower- then upper-casing
    /// (which also unites the Kelvin sign with K and ẞ with ß). ASCII names keep the key they always had.
    /// </summary>
    public static string KeyOf(string name)
    {
        if (Ascii.IsValid(name))
        {
            return name.ToUpperInvariant();
        }
        var composed = Nfc(name);
        var visible = new StringBuilder(composed.Length);
        for (var i = 0; i < composed.Length;)
        {
            var status = Rune.DecodeFromUtf16(composed.AsSpan(i), out var rune, out var used);
            if (status != System.Buffers.OperationStatus.Done || Rune.GetUnicodeCategory(rune) != UnicodeCategory.Format)
            {
                visible.Append(composed, i, used);
            }
            i += used;
        }
        return visible.ToString().ToLowerInvariant().ToUpperInvariant();
    }

    private static string Nfc(string text) => Ascii.IsValid(text) ? text : ENSNormalize.NF.NFC(text);
}
