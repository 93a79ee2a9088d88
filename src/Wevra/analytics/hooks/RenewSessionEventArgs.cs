namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the renew session hook.</summary>
public class RenewSessionEventArgs : HooksBaseEventArgs
{
    public readonly bool IsOffline;

    public RenewSessionEventArgs(bool isOffline)
    {
        IsOffline = isOffline;
    }
}
