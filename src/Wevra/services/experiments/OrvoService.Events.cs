/*
 * Sends experiment events to the backend and reads back one outcome per experiment. LogEvents
 * checks the call, turns the events into plain dictionaries, adds them to the shared body and
 * posts it. ReadLoggedEvents then runs only for a reply that ExtractOrvoResponse found free of a
 * call-wide error.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Orvo;

// Reporting experiment events.
public partial class OrvoService
{
    public override Task<LogEventsResult> LogEvents(IEnumerable<OrvoEvent> events, Wid? user) => LogEvents(events, user, OrvoEnvironment.Production);

    public override Task<LogEventsResult> LogEvents(IEnumerable<OrvoEvent> events, Wid? user, OrvoEnvironment environment)
    {
        // A failed check answers with a finished task, and no request is sent.
        if (CheckCall(events, "events", user) is { } failed) return Task.FromResult(new LogEventsResult(failed));

        var list = new List<object>();
        foreach (var orvoEvent in events)
        {
            // A null event is dropped while the others still go out.
            if (!Preconditions.NotNull(orvoEvent, "orvoEvent")) continue;
            list.Add(new Dictionary<string, object>
            {
                ["experiment"] = orvoEvent.Experiment!,
                ["type"] = orvoEvent.Type.ToString().ToLowerInvariant(),
                ["eventPayload"] = orvoEvent.Payload!,
                ["attributes"] = orvoEvent.Attributes!,
            });
        }

        var body = BodyFor(user);
        // An environment value outside the enum is sent as null.
        body["environment"] = EnvironmentText(environment)!;
        body["events"] = list;
        return serviceClient!.RequestJson(EventsPath, WebMethod.Post, body)
            .CallbackOrForwardErrors(t => ExtractOrvoResponse(t.Result, ReadLoggedEvents, error => new LogEventsResult(error)));
    }

    private static LogEventsResult ReadLoggedEvents(Dictionary<string, object> body)
    {
        // Keyed by experiment, so when two entries name the same one, the later outcome stays.
        var logged = new Dictionary<string, Result<LogEventError>>();
        foreach (var element in CollectionsUtil.GetListOrThrow<object>(body, "data")!)
        {
            // List elements that are not JSON objects are passed over.
            if (element is not Dictionary<string, object> entry) continue;
            var experiment = CollectionsUtil.GetStringOrThrow(entry, "experiment");
            if (CollectionsUtil.GetBoolOrThrow(entry, "success"))
            {
                logged[experiment] = Result<LogEventError>.Success();
                continue;
            }

            // Here "error" is a bare code string, not an object with "code" and "message" as in
            // assignments, so there is no message to pass on.
            var failed = Result<LogEventError>.Error(GetError(CollectionsUtil.GetStringOrThrow(entry, "error"), null, LogEventError.Unknown));
            failed.PreventUncheckedError();
            logged[experiment] = failed;
        }

        return new LogEventsResult(logged);
    }
}
