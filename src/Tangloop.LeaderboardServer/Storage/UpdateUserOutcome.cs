/*
 * Tells the caller whether a user update took effect or why not.
 */
namespace Tangloop.LeaderboardServer.Storage;

internal enum UpdateUserOutcome
{
    Updated,
    UnknownUser,
    NameTaken,
}
