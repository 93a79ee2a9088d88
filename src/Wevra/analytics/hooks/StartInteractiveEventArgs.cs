namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the start interactive hook.</summary>
public class StartInteractiveEventArgs : HooksBaseEventArgs
{
    public readonly string? UserData;

    public StartInteractiveEventArgs(string? userData)
    {
        UserData = userData;
    }
}
