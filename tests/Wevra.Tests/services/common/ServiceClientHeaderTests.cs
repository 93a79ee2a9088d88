/*
 * Checks the path, headers and body that the client puts on the wire, read back from the requests
 * a local server recorded. Send makes one call, insists that it succeeds and arrives exactly once,
 * and returns its recording. Request calls add the app id, session headers and pending one-shot
 * headers, while Simple calls add none of these. That state is kept in the client, so tests set it
 * before the call it should affect.
 */
using LocalBackend;
using Wevra.Core.Net;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class ServiceClientHeaderTests : LoggingTest
{
    private readonly BackendScope _scope = new();

    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    private RecordedRequest Send(Func<ServiceClient, Task<ServiceClientResult<string>>> call)
    {
        // Counted relative to earlier calls, so a test can use Send several times while a repeated
        // or missing request still fails.
        var before = _scope.Server.RequestCount;
        var result = _scope.Run(call(_scope.Client));
        Assert.True(result.IsSuccessful, result.ToString());
        Assert.Equal(before + 1, _scope.Server.RequestCount);
        return _scope.Server.LastRequest!;
    }

    /// <summary>
    /// Null means that the header must be absent. The internal auth row has a session token too,
    /// yet sends neither Authorization nor network-id: auth-type "app" takes their place.
    /// </summary>
    public static TheoryData<string, string?[]> HeaderTables => new()
    {
        // case, then expected values of app-id, auth-type, Wt-App-Load-Id, Authorization, network-id
        { "no session", [BackendScope.AppId, null, null, null, null] },
        { "token", [BackendScope.AppId, null, null, "token secret-token", "47"] },
        { "internal auth with token", [BackendScope.AppId, "app", null, null, null] },
        { "load id", [BackendScope.AppId, null, "1234567890123", "token secret-token", "47"] },
        { "override session", [BackendScope.AppId, null, null, "token other", "47"] },
        { "simple call", [null, null, null, null, null] },
    };

    [Theory]
    [MemberData(nameof(HeaderTables))]
    public void Call_SendsTheHeadersOfItsKind(string kind, string?[] expected)
    {
        var client = _scope.Client;
        // The simple call gets a session and a load id as well, so its row of nulls shows that
        // such calls ignore them.
        if (kind != "no session") client.SetSession(BackendScope.SessionWithToken());
        if (kind == "internal auth with token") client.SetInternalAuth();
        if (kind == "load id" || kind == "simple call") client.SetWtAppLoadId(1234567890123);

        var request = Send(c => kind switch
        {
            "override session" => c.RequestString("/svc", WebMethod.Get, (Dictionary<string, object>?)null, BackendScope.SessionWithToken("other")),
            "simple call" => c.SimpleRequestString("/svc", WebMethod.Get, (Dictionary<string, object>?)null, new Dictionary<string, string> { ["x-own"] = "1" }),
            _ => c.RequestString("/svc", WebMethod.Get),
        });

        // Must keep the column order of HeaderTables, since the two are matched by index.
        string[] names = ["app-id", "auth-type", "Wt-App-Load-Id", "Authorization", "network-id"];
        for (var i = 0; i < names.Length; i++) Assert.Equal(expected[i], request.Header(names[i]));
        Assert.Equal(kind == "simple call" ? "1" : null, request.Header("x-own"));
        // These calls are all GETs without a body, so no content type is sent.
        Assert.Null(request.Header("Content-Type"));
    }

    [Fact]
    public void OneShotHeaders_GoWithTheNextRequestCallOnly_AndSimpleCallsLeaveThemPending()
    {
        // The app-id entry shows that a one-shot header beats the client's default, and only for
        // one call.
        _scope.Client.SetAdditionnalHeaders(new Dictionary<string, string> { ["x-once"] = "a", ["app-id"] = "replaced" });

        // Goes first on purpose: if simple calls consumed the pending headers, the next request
        // would arrive without them.
        var simple = Send(c => c.SimpleRequestString("p", WebMethod.Get, (string?)null, null, null));
        var first = Send(c => c.RequestString("p", WebMethod.Get));
        var second = Send(c => c.RequestString("p", WebMethod.Get));

        Assert.Null(simple.Header("x-once"));
        Assert.Equal("a", first.Header("x-once"));
        Assert.Equal("replaced", first.Header("app-id"));
        Assert.Null(second.Header("x-once"));
        Assert.Equal(BackendScope.AppId, second.Header("app-id"));
    }

    /// <summary>
    /// Authorization is the reverse of app-id: the session's token is written over the one-shot
    /// value. Without a session nothing replaces it, so "mine" goes out.
    /// </summary>
    [Theory]
    [InlineData(true, "token secret-token")]
    [InlineData(false, "mine")]
    public void OneShotAuthorization_IsReplacedOnlyWhenTheSessionHasAToken(bool withToken, string expected)
    {
        if (withToken) _scope.Client.SetSession(BackendScope.SessionWithToken());
        _scope.Client.SetAdditionnalHeaders(new Dictionary<string, string> { ["Authorization"] = "mine" });

        var request = Send(c => c.RequestString("p", WebMethod.Post, "{}"));

        Assert.Equal(expected, request.Header("Authorization"));
    }

    [Fact]
    public void Body_GoesAsJsonWithItsContentType_AndACallersContentTypeWins()
    {
        var json = Send(c => c.RequestString("p", WebMethod.Put, new Dictionary<string, object> { ["a"] = 1L, ["b"] = "x" }));
        var own = Send(c => c.SimpleRequestString("p", WebMethod.Post, "{}", new Dictionary<string, string> { ["Content-Type"] = "text/plain" }, null));

        Assert.Equal("PUT", json.Method);
        Assert.Equal("{\"a\":1,\"b\":\"x\"}", json.BodyText);
        Assert.Equal("application/json", json.Header("Content-Type"));
        Assert.Equal("text/plain", own.Header("Content-Type"));
    }

    /// <summary>
    /// The base URL ends in a slash and one leading slash is cut from the path. So "/demo/items"
    /// and "demo/items" meet in the same URL, "//x" keeps one slash and arrives as "//x", and "/"
    /// becomes empty and leaves the base URL's own slash.
    /// </summary>
    [Theory]
    [InlineData("/demo/items", "/demo/items")]
    [InlineData("demo/items", "/demo/items")]
    [InlineData("//x", "//x")]
    [InlineData("/", "/")]
    public void Path_DropsOneLeadingSlashAndFollowsTheBaseUrl(string path, string received)
    {
        var request = Send(c => c.RequestString(path, WebMethod.Get));

        Assert.Equal(received, request.Path);
    }

    [Fact]
    public void OverrideSettings_TakeTheirBaseUrlAndAppId()
    {
        using var other = BackendServer.StartNew();
        // The call below has to succeed, so the server started here is given a default answer of
        // its own.
        other.Script.Default = AnswerScript.DefaultAnswer;
        var settings = _scope.SettingsFor(other, appId: "other-app");

        var result = _scope.Run(_scope.Client.RequestString("p", WebMethod.Get, (string?)null, settings));

        Assert.True(result.IsSuccessful);
        Assert.Equal(0, _scope.Server.RequestCount);
        Assert.Equal("other-app", Assert.Single(other.Requests).Header("app-id"));
    }
}
