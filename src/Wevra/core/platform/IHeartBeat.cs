namespace Wevra.Core.EngineUtil;

/// <summary>A periodic beat that drives the kit's periodic jobs.</summary>
public interface IHeartBeat : IDisposable
{
    event Action HeartBeat;
}
