namespace Tangloop.Game.Tests.Quests;

/// <summary>A device clock the test sets by hand.</summary>
internal sealed class ManualClock(DateTime utcNow) : TimeProvider
{
    public DateTime now { get; set; } = utcNow;

    public override DateTimeOffset GetUtcNow() => new(now, TimeSpan.Zero);
}
