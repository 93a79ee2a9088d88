namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the heart beat hook; they carry nothing.</summary>
public class HeartBeatEventArgs : HooksBaseEventArgs
{
}
