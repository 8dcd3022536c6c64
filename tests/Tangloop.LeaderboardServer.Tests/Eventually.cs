namespace Tangloop.LeaderboardServer.Tests;

/// <summary>Waits on a condition another process or a background refresh brings about, never on a fixed time.</summary>
public static class Eventually
{
    // Only a bound against hanging forever: a passing test ends as soon as the condition holds.
    private static readonly TimeSpan GIVE_UP = TimeSpan.FromSeconds(60);

    /// <summary>Reads until <paramref name="done"/> holds and returns that value, or the last one read when giving up.</summary>
    public static async Task<T> ReadAsync<T>(Func<Task<T>> read, Func<T, bool> done)
    {
        var deadline = DateTime.UtcNow + GIVE_UP;
        while (true)
        {
            var value = await read();
            if (done(value) || DateTime.UtcNow > deadline)
            {
                return value;
            }
            await Task.Yield();
            await Task.Delay(2);
        }
    }
}
