namespace Tangloop.Game.Tests.Multiplayer;

/// <summary>Runs its tests with no other test of the assembly at the same time.</summary>
[CollectionDefinition(SteadyTickAllocationTests.ALONE, DisableParallelization = true)]
public sealed class SteadyTickAllocationCollection
{
}
