using LocalBackend.Access;
using Route = LocalBackend.Access.Route;

namespace LocalBackend;

// Dispatch by the route table: a request's route decides its area, who may call it and what its body must pass;
// an area is reached through its routes alone, so none answers a body that skipped the checks.
public sealed partial class BackendServer
{
    private readonly Dictionary<string, RouteArea> _areas;

    private Dictionary<string, RouteArea> BindAreas()
    {
        var playerServices = new RouteArea(PlayerServices.Answer, PlayerServices, RouteArea.PlainNotFound);
        var areas = new Dictionary<string, RouteArea>(StringComparer.Ordinal)
        {
            [RouteTable.Tracking] = new(Tracking.Answer, NotFound: RouteArea.PlainNotFound),
            [RouteTable.Identity] = new(Identity.Answer, Identity, RouteArea.PlainNotFound),
            [RouteTable.Experiments] = new(Experiments.Answer, Experiments),
            [RouteTable.Storage] = playerServices,
            [RouteTable.Profiles] = playerServices,
            [RouteTable.Leaderboards] = playerServices,
            [RouteTable.Profanity] = playerServices,
            [RouteTable.Search] = playerServices,
            [RouteTable.RemoteLog] = new(RemoteLog.Answer),
            [RouteTable.Compliance] = new(Compliance.Answer, Compliance),
            [RouteTable.Messaging] = new(Messaging.Answer, Messaging),
            [RouteTable.PushContacts] = new(PushContacts.Answer, PushContacts),
            [RouteTable.Payments] = new(Payments.Answer, Payments, Payments.NotFound),
            [RouteTable.Publish] = new(Vroon.Answer, Vroon),
            [RouteTable.Conversations] = new(Conversations.Answer, Conversations),
        };
        foreach (var route in RouteTable.All)
        {
            if (!areas.TryGetValue(route.Area, out var area)) throw new InvalidOperationException("No area serves the route " + route + ".");
            if (route.Callers != Callers.Anyone && area.Guard is null) throw new InvalidOperationException("The route " + route + " needs a guard.");
            if (!route.Served && area.NotFound is null) throw new InvalidOperationException("The route " + route + " needs a not-found answer.");
        }

        return areas;
    }

    /// <summary>The refusal of a request whose route does not take its credential, asked on the headers alone.</summary>
    private ScriptedAnswer? Refusal(RecordedRequest head) => RouteTable.Find(head) is { } route ? Guard(route, head) : null;

    private ScriptedAnswer? Endpoints(RecordedRequest request)
    {
        if (RouteTable.Find(request) is not { } route) return null;
        var area = _areas[route.Area];
        // The credential again: a script that had the first say let the body in before the headers were asked.
        if (Guard(route, request) is { } refused) return refused;
        if (BodyRefusal(route, request) is { } badBody) return badBody;
        return route.Served ? area.Answer(request) : area.NotFound!(request);
    }

    private ScriptedAnswer? Guard(Route route, RecordedRequest request)
    {
        var callers = route.Callers;
        if (callers.HasFlag(Callers.Anyone)) return null;
        var sessions = (callers & (Callers.LiveSession | Callers.NamedPlayer | Callers.Members | Callers.CreatorOrModerators)) != 0;
        // A claim of the app's authorisation is held to the key wherever the key is taken.
        var passes = callers.HasFlag(Callers.InternalKey) && (InternalCallers.Claims(request) || !sessions)
            ? _internal.Accepts(request)
            : sessions && IdentityStore.PlayerOfLiveToken(request.SessionToken) is not null;
        return passes ? null : _areas[route.Area].Refused(request);
    }

    private static ScriptedAnswer? BodyRefusal(Route route, RecordedRequest request)
    {
        if (request.Body.Length == 0) return null;
        // The JSON reader only checks the UTF-8 of the strings it is asked to decode: a stored or echoed body must be text.
        if (route.Body.HasFlag(BodyChecks.Utf8) && !System.Text.Unicode.Utf8.IsValid(request.Body))
        {
            return ScriptedAnswer.EnvelopeError(400, 400, """{"code":400,"category":"BadRequest","message":"The body is not valid UTF-8."}""");
        }

        return route.Body.HasFlag(BodyChecks.JsonBudget) ? JsonBudget.Refusal(request.Body) : null;
    }
}
