namespace Tangloop.LeaderboardServer.Ranking;

/// <summary>A player's place-defining key on one board: higher score first, then whoever reached it first.</summary>
internal readonly record struct RankEntry(int Score, long Seq, long UserKey) : IComparable<RankEntry>
{
    public int CompareTo(RankEntry other)
    {
        if (Score != other.Score)
        {
            return other.Score.CompareTo(Score);
        }
        if (Seq != other.Seq)
        {
            return Seq.CompareTo(other.Seq);
        }
        return UserKey.CompareTo(other.UserKey);
    }
}
