using Wevra.Core.WLogger;

namespace Wevra.Core.EngineUtil;

/// <summary>A heartbeat raised by whoever calls <see cref="Pump"/>, on the calling thread.</summary>
public class ManualHeartBeat : IHeartBeat
{
    public virtual event Action? HeartBeat;

    /// <summary>Beats every subscriber in subscription order; one that throws is logged and the rest still beat.</summary>
    public void Pump() => HeartBeatRaiser.Raise(HeartBeat, Log<ManualHeartBeat>.Instance);

    /// <summary>Does nothing: the heartbeat stays usable.</summary>
    public virtual void Dispose()
    {
    }
}
