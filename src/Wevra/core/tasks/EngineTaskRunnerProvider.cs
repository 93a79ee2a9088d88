namespace Wevra.Core.Tasks;

/// <summary>Reaches the engine task runner without naming its component type.</summary>
public static class EngineTaskRunnerProvider
{
    public static EngineTaskRunner GetOrCreateInstance() => EngineTaskRunnerComponent.GetOrCreateInstance();

    public static void Cleanup() => EngineTaskRunnerComponent.Cleanup();
}
