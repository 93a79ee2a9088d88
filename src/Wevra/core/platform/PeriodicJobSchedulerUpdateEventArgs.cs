namespace Wevra.Core.EngineUtil;

/// <summary>The arguments of a scheduler's raise; they carry nothing.</summary>
public class PeriodicJobSchedulerUpdateEventArgs : EventArgs
{
}
