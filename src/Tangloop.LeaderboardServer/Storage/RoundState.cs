namespace Tangloop.LeaderboardServer.Storage;

/// <summary>Where a result that came with (or, where records are required, without) a round record stands.</summary>
internal enum RoundState
{
    /// <summary>Its record waits to be played again.</summary>
    Pending = 0,

    /// <summary>The record played again to the result's score and duration, for the result's account.</summary>
    Verified = 1,

    /// <summary>The record was malformed, of another account or version, or played to another end.</summary>
    Refused = 2,

    /// <summary>No record came with it (stored, but not on boards that require verified results).</summary>
    Unverified = 3,
}
