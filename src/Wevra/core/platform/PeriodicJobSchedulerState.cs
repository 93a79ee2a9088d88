/*
 * Tells whether a started scheduler is currently listening to its heartbeat.
 */
namespace Wevra.Core.EngineUtil;

public enum PeriodicJobSchedulerState
{
    Stopped = 0,
    Running = 1,
}
