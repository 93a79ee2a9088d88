/*
 * Builds the whole table once, in the static constructor, from one builder method per area, and
 * indexes it by first path segment. Find splits a request's path with Segments, takes the
 * candidates for the first segment and tries them in declared order. The table is not changed
 * after that, so lookups only read it. The small field helpers below are shared by the builders in
 * every part of this class.
 */
using static LocalBackend.Access.Callers;

namespace LocalBackend.Access;

/// <summary>
/// Every route of the backend, declared once: the server finds a request's route here, checks its caller on the
/// headers and its body before the area sees it, and hands it to that area alone. A path no route matches goes to the
/// script's default. The first route that matches wins, so a more particular one comes before a rest of its area.
/// </summary>
public static partial class RouteTable
{
    /// <summary>
    /// Each route carries one of these names as its area, and RouteTableText prints it in the area
    /// column, so changing a value changes the generated Markdown too.
    /// </summary>
    public const string Tracking = "tracking";
    public const string Identity = "identity";
    public const string Experiments = "experiments";
    public const string Storage = "storage";
    public const string Profiles = "profiles";
    public const string Leaderboards = "leaderboards";
    public const string Profanity = "profanity filter";
    public const string Search = "search index";
    public const string RemoteLog = "remote log";
    public const string Compliance = "compliance";
    public const string Messaging = "messaging";
    public const string PushContacts = "push contacts";
    public const string Payments = "payments";
    public const string Publish = "realtime publish";
    public const string Conversations = "conversations";

    /// <summary>
    /// Keyed by first segment, compared by exact case: "/Storage/x" finds no candidates.
    /// </summary>
    private static readonly Dictionary<string, Route[]> ByHead;

    /// <summary>
    /// Runs after the field initializers of all parts of the class, so Player, Ids and
    /// ConversationNumbers are set before the builders read them. Moving this work into a field
    /// initializer would lose that, as the order of initializers across parts is not defined.
    /// </summary>
    static RouteTable()
    {
        // The order of areas sets the row order in the Markdown. For matching, it matters only
        // between routes with the same first segment.
        All = [.. TrackingRoutes(), .. IdentityRoutes(), .. ExperimentRoutes(), .. StorageRoutes(), .. ProfileRoutes(), .. LeaderboardRoutes(),
            .. ProfanityRoutes(), .. SearchRoutes(), .. RemoteLogRoutes(), .. ComplianceRoutes(), .. MessagingRoutes(), .. PaymentRoutes(),
            .. PublishRoutes(), .. ConversationRoutes()];
        // GroupBy keeps the order of All inside each group, which the first-match rule of Find
        // depends on. Find looks up the request's own first segment, so patterns begin with a
        // literal one.
        ByHead = All.GroupBy(r => r.Head, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal);
    }

    public static IReadOnlyList<Route> All { get; }

    /// <summary>The route of the request, or null when none matches.</summary>
    public static Route? Find(RecordedRequest request)
    {
        // The path "/" gives no segments and returns null before the lookup reads segments[0].
        var segments = Segments(request);
        if (segments.Length == 0 || !ByHead.TryGetValue(segments[0], out var candidates)) return null;
        foreach (var route in candidates)
        {
            // A route must fit method and path together. POST "/playerprofile/v1/app/a/player/7"
            // passes over the GET, PUT and DELETE routes of that path and ends at the area's
            // "{*rest}".
            if (route.Matches(request.Method, segments)) return route;
        }

        return null;
    }

    /// <summary>The path's segments from the raw target, each decoded on its own (an encoded "/" stays inside its segment).</summary>
    public static string[] Segments(RecordedRequest request)
    {
        // An empty raw target means the server feature gave none, so the parsed path stands in.
        var target = request.RawTarget.Length > 0 ? request.RawTarget : request.Path;
        var question = target.IndexOf('?', StringComparison.Ordinal);
        var path = question < 0 ? target : target[..question];
        // Empty segments are dropped, so "/track//events/?x=1" gives "track" and "events".
        // Splitting has to come first: decoding the whole path would turn an encoded "/" into a
        // separator.
        return path.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.UnescapeDataString).ToArray();
    }

    /// <summary>A player id in the path's "{player}".</summary>
    private static readonly NumberField Player = new(NumberPlace.Path, "player");

    /// <summary>
    /// These helpers cover place, key and sign. A field that also needs When or EmptyIsAbsent calls
    /// the constructor directly, as the storage routes do.
    /// </summary>
    private static NumberField Query(string key, bool negative = false) => new(NumberPlace.Query, key, negative);

    private static NumberField BodyText(string path, bool negative = false) => new(NumberPlace.BodyText, path, negative);

    private static NumberField BodyNumber(string path, bool negative = false) => new(NumberPlace.BodyNumber, path, negative);

    /// <summary>
    /// The last route stays served, unlike the "{*rest}" routes of other areas, so unknown tracking
    /// calls still reach the area.
    /// </summary>
    private static Route[] TrackingRoutes() =>
    [
        new("*", "/track/events", Tracking, Anyone),
        new("*", "/track/logBatch", Tracking, Anyone),
        new("*", "/track/logMulti", Tracking, Anyone),
        new("*", "/track/logMultiCount", Tracking, Anyone),
        new("*", "/track/buildSendKey", Tracking, Anyone),
        new("*", "/track/rebuildSendKey", Tracking, Anyone),
        new("*", "/track/getAnalyticsFlow", Tracking, Anyone),
        new("*", "/track/getSandboxAndAnalyticsFlow", Tracking, Anyone),
        new("*", "/track/{*call}", Tracking, Anyone, "a call whose name starts with \"log\" answers true, others 404"),
    ];

    /// <summary>
    /// Guesses names the kinds of secret whose guesses are counted on a route. "token/impersonate"
    /// must stay above "/wis/{*rest}", which would otherwise take it; "/issuetoken" may follow
    /// because its first segment differs and puts it in another group.
    /// </summary>
    private static Route[] IdentityRoutes()
    {
        const string App = "/wis/v2/app/{app}/";
        NumberField[] install = [BodyText("install_credentials.id")];
        // A login's password or code, and a code answering a challenge.
        const Guesses Login = Guesses.Password | Guesses.MailedCode;
        return
        [
            new("POST", App + "account/create", Identity, Anyone) { Guesses = Login },
            new("POST", App + "token/refresh", Identity, Anyone) { Guesses = Guesses.MailedCode, Numbers = install },
            new("PUT", App + "user_account/exists", Identity, Anyone),
            new("POST", App + "account/recover", Identity, Anyone) { Guesses = Login },
            new("POST", App + "auth_code/request", Identity, Anyone),
            new("PUT", App + "account/info", Identity, Anyone) { Guesses = Login },
            new("PUT", App + "account/attach", Identity, LiveSession) { Guesses = Login, Numbers = install },
            new("PUT", App + "user_account/email/update", Identity, LiveSession),
            new("POST", App + "user_account/email/confirm_update", Identity, LiveSession) { Guesses = Guesses.MailedCode },
            new("POST", App + "migrate", Identity, Anyone) { Guesses = Guesses.MailedCode | Guesses.OlderAccount },
            new("POST", App + "recoverAndMigrate", Identity, Anyone) { Guesses = Login },
            new("POST", App + "rollback", Identity, Anyone, "the body's session token"),
            new("POST", "/wis/v1/token/impersonate", Identity, InternalKey) { Numbers = [BodyText("wid")] },
            new("*", "/wis/{*rest}", Identity, Anyone) { Served = false },
            new("GET", "/issuetoken", Identity, Anyone),
        ];
    }

    /// <summary>
    /// There is no "{player}" in these paths: the named player is the body's "wid". No rest route
    /// follows, so another path under "/optimize" gets null from Find.
    /// </summary>
    private static Route[] ExperimentRoutes() =>
    [
        new("*", "/optimize/v3/assignments", Experiments, NamedPlayer, "the body's \"wid\", when given, is the session's") { Numbers = [BodyText("wid")] },
        new("*", "/optimize/v3/events", Experiments, NamedPlayer, "the body's \"wid\", when given, is the session's") { Numbers = [BodyText("wid")] },
    ];

    private static Route[] RemoteLogRoutes() => [new("POST", "/log/v1/app/{app}/{*kind}", RemoteLog, Anyone)];

    private static Route[] ComplianceRoutes() => [new("POST", "/compliance/v1/apps/{app}/players/{player}/pin", Compliance, NamedPlayer) { Numbers = [Player] }];

    /// <summary>
    /// Two areas share the first segment "messaging": "channel/pn" goes to PushContacts, the email
    /// routes to Messaging.
    /// </summary>
    private static Route[] MessagingRoutes() =>
    [
        new("POST", "/messaging/v1/app/{app}/channel/email/consent", Messaging, LiveSession),
        new("PUT", "/messaging/v1/app/{app}/channel/email/id/{player}", Messaging, NamedPlayer) { Numbers = [Player, BodyNumber("opt_out")] },
        new("PUT", "/messaging/v1/app/{app}/channel/pn/id/{player}", PushContacts, NamedPlayer | InternalKey) { Numbers = [Player] },
    ];

    /// <summary>
    /// No session may call these; the internal key is the only way in.
    /// </summary>
    private static Route[] PublishRoutes() =>
    [
        new("POST", "/vroon/sendTessikMessage", Publish, InternalKey) { Numbers = [BodyText("toWids[]")] },
        new("POST", "/vroon/publish-to-app", Publish, InternalKey),
    ];
}
