namespace Tavrel.Tests.Support;

/// <summary>Tests that touch process-wide state (the engine world, the registry, logging) run here, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "Game state";
}
