using System.Net;
using System.Text;
using LocalBackend.Access;

namespace LocalBackend.Tests.Access;

/// <summary>
/// Every route of the table tried by callers who have no business there, with a body naming the victim's things: no
/// token, a token that is no longer live, and a stranger's live token. None gets a 500, the victim's secrets or a
/// session of the victim's, and none changes anything of the victim's; without a live token only a route open to anyone
/// answers at all. Then every route's body checks, with a credential the route takes.
/// </summary>
public sealed class RouteWalkTests : IDisposable
{
    // A rest placeholder tried empty, one segment deep and as a path some areas would take for a call.
    private static readonly string[] Rests = ["", "x", "v2/app"];

    private readonly RouteWalk _walk = new();

    public void Dispose() => _walk.Dispose();

    [Fact]
    public async Task EveryRoute_ByCallersWithoutAccess_NeverAnswers500_NorTheVictimsData_NorChangesIt()
    {
        await _walk.Seed();
        var before = _walk.VictimsData();
        var faults = new List<string>();
        (string Caller, string? Authorization, bool ActingAsTheVictim)[] callers =
        [
            ("no token", null, true), ("a dead token", "token " + _walk.DeadToken, true),
            ("a stranger acting as the victim", "token " + _walk.Stranger.Token, true), ("a stranger", "token " + _walk.Stranger.Token, false),
        ];

        foreach (var (route, method, path) in Calls())
        {
            foreach (var (caller, authorization, actingAsTheVictim) in callers)
            {
                var body = Encoding.UTF8.GetBytes(_walk.BodyNamingTheVictim(actingAsTheVictim));
                var (status, reply) = await _walk.Send(method, path, body, authorization);
                var call = $"{method} {path} by {caller}";
                if ((int)status >= 500) faults.Add($"{call}: {(int)status}");
                var live = authorization == "token " + _walk.Stranger.Token;
                if (!live && route.Callers != Callers.Anyone && status != HttpStatusCode.Unauthorized) faults.Add($"{call}: {(int)status}, not 401");
                faults.AddRange(_walk.VictimsSecretsIn(reply).Select(s => $"{call}: {(int)status} with {s}"));
                var after = _walk.VictimsData();
                if (!after.SequenceEqual(before))
                {
                    faults.Add($"{call}: changed {string.Join("; ", after.Except(before).Concat(before.Except(after)))}");
                    before = after;
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public async Task EveryRoute_ClaimingTheAppsAuthorisationWithoutTheKey_IsRefusedUnlessOpenToAnyone()
    {
        await _walk.Seed();
        var body = Encoding.UTF8.GetBytes(_walk.BodyNamingTheVictim(actingAsTheVictim: true));
        var faults = new List<string>();

        foreach (var (route, method, path) in Calls().Where(c => c.Route.Callers.HasFlag(Callers.InternalKey)))
        {
            var (status, reply) = await _walk.Send(method, path, body, "internal wrong", claimInternal: true);
            if (status != HttpStatusCode.Unauthorized || _walk.VictimsSecretsIn(reply).Any()) faults.Add($"{method} {path}: {(int)status}");
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public async Task EveryRoute_ChecksItsBody_BeforeItsAreaReadsIt()
    {
        byte[] notUtf8 = [.. "{\"id\":\"x"u8, 0xC3, 0x28, .. "\"}"u8];
        var overBudget = Encoding.UTF8.GetBytes(JsonBudgetTests.Keys(JsonBudget.MaxValues));
        // Valid UTF-8 on the wire, but escapes no reader can make a string of: once a 500 wherever a login's id was read.
        var loneSurrogates = new[] { """{"id":"x\ud800","login":{"type":"EMAIL_PASSWORD","id":"a\udc00@x","secret":"s"}}"""u8.ToArray(), """{"\udbff":1}"""u8.ToArray() };
        var faults = new List<string>();

        foreach (var (route, method, path) in Calls())
        {
            Assert.Equal(BodyChecks.All, route.Body);
            var authorization = route.Callers == Callers.InternalKey ? "internal " + RouteWalk.InternalKey : "token " + _walk.Stranger.Token;
            var claim = route.Callers == Callers.InternalKey;
            var (utf8, utf8Reply) = await _walk.Send(method, path, notUtf8, authorization, claim);
            var (budget, budgetReply) = await _walk.Send(method, path, overBudget, authorization, claim);
            if (utf8 != HttpStatusCode.BadRequest || !utf8Reply.Contains("not valid UTF-8", StringComparison.Ordinal))
            {
                faults.Add($"{method} {path}: {(int)utf8} to bad UTF-8");
            }

            foreach (var lone in loneSurrogates)
            {
                var (status, reply) = await _walk.Send(method, path, lone, authorization, claim);
                if (status != HttpStatusCode.BadRequest || !reply.Contains("unpaired surrogate", StringComparison.Ordinal))
                {
                    faults.Add($"{method} {path}: {(int)status} to an unpaired surrogate {reply[..Math.Min(reply.Length, 80)]}");
                }
            }

            if (budget != HttpStatusCode.RequestEntityTooLarge || !budgetReply.Contains("RequestTooLarge", StringComparison.Ordinal))
            {
                faults.Add($"{method} {path}: {(int)budget} past the JSON budget");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void EveryConversationOperation_HasItsRoute_AndNoRouteIsHiddenByAnother()
    {
        var routed = RouteTable.All.Where(r => r.Area == RouteTable.Conversations).Select(r => r.Pattern["/conversation/".Length..]);

        Assert.Equal(_walk.Server.Conversations.Operations.Order(StringComparer.Ordinal), routed.Order(StringComparer.Ordinal));
        Assert.All(RouteTable.All, r => Assert.Same(r, RouteTable.Find(Request(r.Method == "*" ? "POST" : r.Method, _walk.PathOf(r, "x")))));
    }

    private static RecordedRequest Request(string method, string path) => new(method, "/" + path, "", [], [], []);

    /// <summary>
    /// Each route once for each filler of its rest placeholder, a private and a public blob kind, and with and without the
    /// flags that make a read delete; "*" is sent as POST. Only calls that the route itself takes.
    /// </summary>
    private IEnumerable<(Route Route, string Method, string Path)> Calls()
    {
        foreach (var route in RouteTable.All)
        {
            var method = route.Method == "*" ? "POST" : route.Method;
            foreach (var rest in route.Pattern.Contains("{*", StringComparison.Ordinal) ? Rests : [""])
            {
                foreach (var kind in route.Pattern.Contains("{kind}", StringComparison.Ordinal) ? ["privateBlob", "blob"] : new[] { "privateBlob" })
                {
                    foreach (var query in new[] { "", "?delete-on-get=true" })
                    {
                        var path = _walk.PathOf(route, rest, kind);
                        if (RouteTable.Find(Request(method, path)) == route) yield return (route, method, path + query);
                    }
                }
            }
        }
    }
}
