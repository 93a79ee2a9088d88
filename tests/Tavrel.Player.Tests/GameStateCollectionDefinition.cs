using Tavrel.Tests.Support;

namespace Tavrel.Player.Tests;

/// <summary>
/// The game's fixtures put their tests in this collection by name; it is defined here again, as collections are per
/// test assembly, so those tests run one at a time and beside no other collection of this one.
/// </summary>
[CollectionDefinition(GameStateCollection.Name, DisableParallelization = true)]
public sealed class GameStateCollectionDefinition
{
}
