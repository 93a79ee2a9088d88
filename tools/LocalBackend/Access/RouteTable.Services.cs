/*
 * Declares the routes of storage, profiles, leaderboards, the profanity filter, the search index
 * and payments, one builder per area. The static constructor of RouteTable calls each builder once
 * and joins the results, keeping their order. Within a builder that order decides: literal paths
 * come before patterns that would also take them, and each list ends in a "{*rest}" route marked
 * as not served. A route added after that last one would not be reached.
 */
using static LocalBackend.Access.Callers;

namespace LocalBackend.Access;

// The player services and payments: each acts on the session's own player, except where the data is public.
public static partial class RouteTable
{
    /// <summary>
    /// These three fields are shared by several storage routes. They are set by initializers, which
    /// run before the static constructor calls StorageRoutes, so they are ready when the routes
    /// read them.
    /// </summary>
    private static readonly NumberField Ids = new(NumberPlace.BodyText, "payload.ids[]");
    private static readonly NumberField Ttl = new(NumberPlace.BodyNumber, "payload.ttl");
    /// <summary>
    /// Built with the constructor because the BodyNumber helper has no parameter for When. The
    /// condition ties the field to the "incBlob" kind, where the value may be negative.
    /// </summary>
    private static readonly NumberField Counter = new(NumberPlace.BodyNumber, "payload.value", Negative: true, When: "kind=incBlob");

    /// <summary>
    /// Single-player paths end in "user/{player}", many-player paths hold "users" and take their
    /// ids from the body. "users/get" stands before "users/{write}" because both have the same
    /// number of segments and "{write}" would take "get" as its value, putting a read under the
    /// rules of a write. PUT differs from POST in also reading "payload.cas", where an empty text
    /// counts as absent.
    /// </summary>
    private static Route[] StorageRoutes()
    {
        const string App = "/storage/v1/app/{app}/";
        const string PublicRead = "others read public kinds (blob, appendBlob, incBlob)";
        return
        [
            new("GET", App + "{kind}/{name}/user/{player}", Storage, NamedPlayer, PublicRead) { Numbers = [Player, Query("if-cas-differ")] },
            new("POST", App + "{kind}/{name}/user/{player}", Storage, NamedPlayer) { Numbers = [Player, Ttl, Counter] },
            new("PUT", App + "{kind}/{name}/user/{player}", Storage, NamedPlayer)
            {
                Numbers = [Player, Ttl, new(NumberPlace.BodyText, "payload.cas", EmptyIsAbsent: true), Counter],
            },
            new("DELETE", App + "{kind}/{name}/user/{player}", Storage, NamedPlayer) { Numbers = [Player, Query("cas")] },
            new("*", App + "{kinds}/users/get", Storage, NamedPlayer, PublicRead + ", without delete-on-get") { Numbers = [Ids] },
            new("*", App + "{kind}/{name}/users/get", Storage, NamedPlayer, PublicRead + ", without delete-on-get") { Numbers = [Ids] },
            new("*", App + "{kind}/{name}/users/{write}", Storage, NamedPlayer, "others' incBlob counted up and appendBlob appended to")
            {
                Numbers = [Ids, Ttl, new(NumberPlace.BodyNumber, "payload.values[]", Negative: true, When: "kind=incBlob")],
            },
            new("*", "/storage/{*rest}", Storage, LiveSession) { Served = false },
        ];
    }

    /// <summary>
    /// Reads need only a live session because they may concern other players, with the limit on
    /// fields given in the note; PUT and DELETE need the player named in the path. Batch and search
    /// reads carry their numbers in the body, as there is no "{player}" in their paths.
    /// </summary>
    private static Route[] ProfileRoutes()
    {
        const string App = "/playerprofile/v1/app/{app}/";
        const string PublicFields = "others see no personal attributes but the picture";
        return
        [
            new("GET", App + "player/{player}", Profiles, LiveSession, PublicFields) { Numbers = [Player] },
            new("PUT", App + "player/{player}", Profiles, NamedPlayer) { Numbers = [Player, BodyText("attributes.age")] },
            new("DELETE", App + "player/{player}", Profiles, NamedPlayer) { Numbers = [Player] },
            new("POST", App + "players/batchget", Profiles, LiveSession, PublicFields) { Numbers = [BodyText("ids[]")] },
            new("POST", App + "players/search", Profiles, LiveSession, PublicFields) { Numbers = [BodyNumber("params.offset"), BodyNumber("params.limit")] },
            new("*", "/playerprofile/{*rest}", Profiles, LiveSession) { Served = false },
        ];
    }

    /// <summary>
    /// Reading scores takes any live session, changing them takes the named player. PUT and POST
    /// share one path and differ in the body field: "score" for PUT, "incr" for POST. Both may be
    /// negative, while "rank", "before" and "after" may not.
    /// </summary>
    private static Route[] LeaderboardRoutes()
    {
        const string App = "/leaderboards/v2/app/{app}/";
        return
        [
            new("GET", App + "id/{player}", Leaderboards, LiveSession, "scores are public") { Numbers = [Player] },
            new("GET", App + "leaderboard/{board}", Leaderboards, LiveSession, "scores are public") { Numbers = [Query("rank"), Query("before"), Query("after")] },
            new("POST", App + "leaderboard/{board}/ids/get", Leaderboards, LiveSession, "scores are public") { Numbers = [BodyText("ids[]")] },
            new("PUT", App + "leaderboard/{board}/id/{player}", Leaderboards, NamedPlayer) { Numbers = [Player, BodyNumber("score", negative: true)] },
            new("POST", App + "leaderboard/{board}/id/{player}", Leaderboards, NamedPlayer) { Numbers = [Player, BodyNumber("incr", negative: true)] },
            new("DELETE", App + "leaderboard/{board}/id/{player}", Leaderboards, NamedPlayer) { Numbers = [Player] },
            new("*", "/leaderboards/{*rest}", Leaderboards, LiveSession) { Served = false },
        ];
    }

    /// <summary>
    /// No route here names a player or declares a number, so a live session is the only condition
    /// on the caller.
    /// </summary>
    private static Route[] ProfanityRoutes()
    {
        const string App = "/profanityfilter/v2/app/{app}/";
        return
        [
            new("GET", App + "languages", Profanity, LiveSession),
            new("GET", App + "languages/substr", Profanity, LiveSession),
            new("POST", App + "filter", Profanity, LiveSession),
            new("POST", App + "breakToWords", Profanity, LiveSession),
            new("POST", App + "filterProfaneIDs", Profanity, LiveSession),
            new("*", "/profanityfilter/{*rest}", Profanity, LiveSession) { Served = false },
        ];
    }

    /// <summary>
    /// No path here holds a player, so there is nobody to compare the session with and LiveSession
    /// is the rule throughout. "{id}" is not listed among the numbers; only the "version" query
    /// value is, on the three document routes.
    /// </summary>
    private static Route[] SearchRoutes()
    {
        const string Index = "/finder/app/{app}/index/{index}";
        const string Shared = "the index is the app's, no player's";
        return
        [
            new("PUT", Index, Search, LiveSession, Shared),
            new("PUT", Index + "/mapping", Search, LiveSession, Shared),
            new("GET", Index + "/mapping", Search, LiveSession, Shared),
            new("GET", Index + "/id/{id}", Search, LiveSession, Shared) { Numbers = [Query("version")] },
            new("PUT", Index + "/id/{id}", Search, LiveSession, Shared) { Numbers = [Query("version")] },
            new("DELETE", Index + "/id/{id}", Search, LiveSession, Shared) { Numbers = [Query("version")] },
            new("POST", Index + "/search", Search, LiveSession, Shared),
            new("*", "/finder/{*rest}", Search, LiveSession) { Served = false },
        ];
    }

    /// <summary>
    /// The last route covers "/iap/v3/" only, unlike the other areas' last routes, which cover
    /// everything under their first segment. A path such as "/iap/v2/x" therefore matches nothing
    /// and Find returns null. Transactions are named by "{transaction}" and not by player, so the
    /// route asks for a live session and the notes say what another player's transaction answers.
    /// </summary>
    private static Route[] PaymentRoutes()
    {
        const string V3 = "/iap/v3/";
        return
        [
            new("POST", V3 + "transactions/initialize", Payments, LiveSession),
            new("POST", V3 + "products", Payments, LiveSession),
            new("POST", V3 + "transactions", Payments, LiveSession, "a transaction another player validated answers 428"),
            new("POST", V3 + "failed_transactions", Payments, LiveSession),
            new("GET", V3 + "transactions", Payments, LiveSession) { Numbers = [Query("page"), Query("per_page")] },
            new("GET", V3 + "transactions/unconsumed", Payments, LiveSession),
            new("POST", V3 + "transactions/unconsumed/{transaction}/consume", Payments, LiveSession, "another player's transaction answers 404"),
            new("POST", V3 + "subscriptions/google_play/reclaim", Payments, LiveSession),
            new("POST", V3 + "subscriptions/ios/reclaim", Payments, LiveSession),
            new("GET", V3 + "subscriptions/getUserSubscriptions", Payments, LiveSession),
            new("GET", V3 + "subscriptions/{store}/getSubscriptionIntroPriceEligible", Payments, LiveSession),
            new("GET", V3 + "config", Payments, LiveSession),
            new("POST", V3 + "purchases", Payments, LiveSession),
            new("POST", V3 + "cards", Payments, LiveSession),
            new("*", V3 + "{*rest}", Payments, LiveSession) { Served = false },
        ];
    }
}
