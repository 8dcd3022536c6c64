/*
 * Keeps the time as one UTC tick count, read and written through Interlocked, so a test can move
 * it while server threads read it.
 */
namespace Tangloop.LeaderboardServer.Tests;

/// <summary>A clock the test sets by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    private long ticks;

    public ManualClock(DateTimeOffset start)
    {
        ticks = start.UtcTicks;
    }

    public DateTimeOffset Now
    {
        get => new(Interlocked.Read(ref ticks), TimeSpan.Zero);
        set => Interlocked.Exchange(ref ticks, value.UtcTicks);
    }

    public override DateTimeOffset GetUtcNow() => Now;
}
