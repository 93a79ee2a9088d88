namespace Wevra.Metrics.Analytics;

/// <summary>The base of every analytics hook's arguments.</summary>
public abstract class HooksBaseEventArgs : EventArgs
{
    protected HooksBaseEventArgs()
    {
    }
}
