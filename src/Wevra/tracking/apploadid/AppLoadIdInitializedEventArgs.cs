namespace Wevra.Wdk.Services.Track;

/// <summary>A cold application-load id was issued.</summary>
public class AppLoadIdInitializedEventArgs : HooksBaseEventArgs
{
    public AppLoadIdInitializedEventArgs(long appLoadId)
    {
        AppLoadId = appLoadId;
    }

    public long AppLoadId { get; }
}
