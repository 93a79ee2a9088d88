using System.Globalization;

namespace Wevra.Wdk.Services.Track;

/// <summary>The error of one event; the backend may have kept the event although it reported an error.</summary>
public class TrackEventError
{
    /// <summary>Shared by every unknown failure; its members are fixed once it exists.</summary>
    public static readonly TrackEventError UnknownTrackEventError = new()
    {
        ErrorCode = -1,
        ErrorMsg = "unknown error",
        EventHasBeenLogged = false,
    };

    public int ErrorCode { get; init; }

    public string? ErrorMsg { get; init; }

    public bool EventHasBeenLogged { get; init; }

    /// <summary>The code the reply gave the event: its record's, else its batch's; 0 when it named none.</summary>
    public int HttpCode { get; init; }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"ErrorCode = {ErrorCode}, ErrorMsg = {ErrorMsg}, EventHasBeenLogged = {EventHasBeenLogged}");
}
