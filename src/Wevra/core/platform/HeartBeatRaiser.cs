using Wevra.Core.WLogger;

namespace Wevra.Core.EngineUtil;

/// <summary>Raises a heartbeat subscriber by subscriber, so one that throws cannot starve the ones after it.</summary>
internal static class HeartBeatRaiser
{
    public static void Raise(Action? handler, Logger log)
    {
        if (handler is null)
        {
            return;
        }
        foreach (var subscriber in Delegate.EnumerateInvocationList(handler))
        {
            try
            {
                subscriber();
            }
            catch (Exception e)
            {
                log.Error("Encountered exception in event handler: {0}.", e, e);
            }
        }
    }
}
