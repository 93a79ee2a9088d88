namespace Wevra.Tests.Core.Platform;

/// <summary>
/// Tests that touch process-wide state (the logging configuration, the engine world, the device facts,
/// the Android runtime) run one at a time, each resetting that state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Periphery process-wide state";
}
