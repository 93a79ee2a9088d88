using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Orvo;

/// <summary>The answer of one events call: an outcome per experiment, or the call's error.</summary>
public class LogEventsResult : Result<OrvoServiceError>
{
    public LogEventsResult(Dictionary<string, Result<LogEventError>> loggedEvents)
    {
        LoggedEvents = loggedEvents;
    }

    public LogEventsResult(ErrorInfo<OrvoServiceError> error)
        : base(error)
    {
    }

    public Dictionary<string, Result<LogEventError>>? LoggedEvents { get; }
}
