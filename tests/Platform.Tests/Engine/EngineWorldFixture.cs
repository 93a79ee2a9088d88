using Platform.Engine;

namespace Platform.Tests.Engine;

/// <summary>Tears down any world a test left behind.</summary>
public sealed class EngineWorldFixture : IDisposable
{
    public EngineWorldFixture() => EngineTest.TearDownWorld();

    public void Dispose() => EngineTest.TearDownWorld();
}
