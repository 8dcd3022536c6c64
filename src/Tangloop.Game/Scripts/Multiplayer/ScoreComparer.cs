/*
 * Settles identical references and nulls before reading any score, so null entries sort last and
 * two nulls compare equal.
 */
namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>Scoreboard order: higher score first, equal scores by lower position first.</summary>
public sealed class ScoreComparer : IComparer<PlayerObjects>
{
    public static readonly ScoreComparer instance = new();

    public int Compare(PlayerObjects? a, PlayerObjects? b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }
        if (a == null)
        {
            return 1;
        }
        if (b == null)
        {
            return -1;
        }
        // The operands are swapped for descending order: scores 7 and 3 compare as 3 to 7, which
        // is negative, so a comes first.
        var byScore = b.score.CompareTo(a.score);
        return byScore != 0 ? byScore : a.index.CompareTo(b.index);
    }
}
