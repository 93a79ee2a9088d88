namespace Wevra.Core.EngineUtil;

/// <summary>A one-shot timer handed out by a dispatcher.</summary>
public interface ITimer
{
    void Cancel();

    void RestartWithTime(TimeSpan newTime);
}
