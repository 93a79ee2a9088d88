namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the stop interactive hook; they carry nothing.</summary>
public class StopInteractiveEventArgs : HooksBaseEventArgs
{
}
