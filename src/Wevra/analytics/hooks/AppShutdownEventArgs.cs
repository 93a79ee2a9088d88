namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the app shutdown hook; they carry nothing.</summary>
public class AppShutdownEventArgs : HooksBaseEventArgs
{
}
