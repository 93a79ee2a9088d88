namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the crash hook.</summary>
public class CrashEventArgs : HooksBaseEventArgs
{
    public readonly string? CrashInfo;

    public CrashEventArgs(string? crashInfo)
    {
        CrashInfo = crashInfo;
    }
}
