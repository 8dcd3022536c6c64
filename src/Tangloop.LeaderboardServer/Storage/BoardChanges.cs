namespace Tangloop.LeaderboardServer.Storage;

/// <summary>
/// Best rows changed since a cursor, and the cursor to ask from next time. Rows may repeat across reads;
/// a row's change number tells whether it is newer than the one already held.
/// </summary>
internal sealed record BoardChanges(List<BestRow> AllTime, List<BestRow> Weekly, ChangeCursor Cursor);
