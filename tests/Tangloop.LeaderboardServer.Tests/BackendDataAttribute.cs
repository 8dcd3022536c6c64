using System.Reflection;
using Xunit.Sdk;

namespace Tangloop.LeaderboardServer.Tests;

/// <summary>
/// Runs a theory against one storage backend. The PostgreSQL case is skipped, with the reason shown,
/// unless TANGLOOP_TEST_PG holds a connection string (or TANGLOOP_TEST_PG_FILE names a file with one).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class BackendDataAttribute : DataAttribute
{
    private readonly Backend backend;

    public BackendDataAttribute(Backend backend)
    {
        this.backend = backend;
        if (backend == Backend.Postgres && TestDatabase.PostgresConnectionString is null)
        {
            Skip = "PostgreSQL storage not tested: set TANGLOOP_TEST_PG to a connection string (.ci/postgres.sh makes one)";
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[backend]];
}
