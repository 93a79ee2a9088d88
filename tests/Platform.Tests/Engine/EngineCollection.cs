namespace Platform.Tests.Engine;

/// <summary>Engine worlds are process-wide (one current world), so their tests never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection : ICollectionFixture<EngineWorldFixture>
{
    public const string Name = "Engine";
}
