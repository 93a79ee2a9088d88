namespace Tavrel.Tests.Support;

/// <summary>Tests touching process-wide state (the engine world, the registry, logging, the sound state) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "Game state";
}
