namespace Wevra.Tests.Core.Logging;

/// <summary>
/// Tests that touch process-wide state (the logging configuration, the engine world) run here, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process state";
}
