namespace Tangloop.EndToEnd.Tests;

/// <summary>
/// Tests that plan a window run headless in this process share the game's process-wide settings (the seed
/// among them) while they plan, so they run one after another, never side by side.
/// </summary>
[CollectionDefinition(NAME)]
public sealed class PlannedRuns
{
    public const string NAME = "Planned window runs";
}
