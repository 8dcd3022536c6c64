/*
 * Names the storage backends a theory can run against.
 */
namespace Tangloop.LeaderboardServer.Tests;

public enum Backend
{
    Sqlite,
    Postgres,
}
