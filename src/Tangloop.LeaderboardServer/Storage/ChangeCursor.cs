namespace Tangloop.LeaderboardServer.Storage;

/// <summary>
/// Where the last read of board changes stopped: every change below <see cref="Position"/> has been read,
/// except those of the writers in <see cref="Pending"/>, which were still running then and are read again.
/// SQLite's cursor is its change counter with nothing pending; PostgreSQL's is a transaction snapshot.
/// </summary>
internal sealed record ChangeCursor(long Position, long[] Pending)
{
    /// <summary>Before the first read: everything is news.</summary>
    public static readonly ChangeCursor START = new(0, []);
}
