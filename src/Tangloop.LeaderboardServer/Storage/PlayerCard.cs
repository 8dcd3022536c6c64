namespace Tangloop.LeaderboardServer.Storage;

/// <summary>What a board shows of a player besides the score.</summary>
internal readonly record struct PlayerCard(string Name, int PictureId);
