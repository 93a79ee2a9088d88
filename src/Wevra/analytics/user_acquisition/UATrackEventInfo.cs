namespace Wevra.Metrics.UserAcquisition;

/// <summary>The started or ended notice of one event; both notices of an event carry the same <see cref="guid"/>.</summary>
public class UATrackEventInfo : EventArgs
{
    public bool success;
    public string? eventName;
    public string? userData;
    public string guid;
    public string? errorMessage;

    public UATrackEventInfo(string? eventName, string? userData, string? guid, bool success, string? errorMessage)
    {
        this.eventName = eventName;
        this.userData = userData;
        this.guid = guid ?? Guid.NewGuid().ToString("D");
        this.success = success;
        if (errorMessage is not null)
        {
            this.errorMessage = errorMessage;
        }
    }
}
