namespace Wevra.Wdk.Services.Track;

/// <summary>A warm application-load id replaced the current one.</summary>
public class AppLoadIdRefreshedEventArgs : HooksBaseEventArgs
{
    public AppLoadIdRefreshedEventArgs(long appLoadId)
    {
        AppLoadId = appLoadId;
    }

    public long AppLoadId { get; }
}
