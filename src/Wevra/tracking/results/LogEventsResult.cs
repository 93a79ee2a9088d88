using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Track;

/// <summary>One result per event given to an event batch, in the order given.</summary>
public class LogEventsResult
{
    public LogEventsResult(List<Result<TrackEventError>> eventResults)
    {
        EventResults = eventResults;
    }

    public List<Result<TrackEventError>> EventResults { get; }

    public static LogEventsResult Success(List<Result<TrackEventError>> eventResults) => new(eventResults);
}
