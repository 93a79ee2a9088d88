/*
 * Sends internal calls to a real local server over HTTP and checks both the answer and the stored
 * effects. Both tests go through Send, which keeps the claim headers fixed and varies only the
 * Authorization header.
 */
using System.Net;
using System.Text;

namespace LocalBackend.Tests.Access;

/// <summary>Calls that claim the app's internal authorisation ("auth-type: app"), with and without the server's key.</summary>
public sealed class InternalCallerTests : IDisposable
{
    private const string Key = "trusted-caller";

    /// <summary>
    /// xUnit builds a new instance per test case, so each row starts with its own server on which
    /// this class has set no key yet.
    /// </summary>
    private readonly BackendServer _server = BackendServer.StartNew();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Path and JSON body of each call; Send picks the HTTP method from the path.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "conversation/getUserLanguage", """{"wid":"20000001000"}""" },
        { "conversation/create", """{"id":"c1","wid":"20000001000"}""" },
        { "vroon/sendTessikMessage", """{"toWids":["20000001000"],"serviceName":"conversation","msg":"m"}""" },
        { "vroon/publish-to-app", """{"type":"news","msg":"to all"}""" },
        { "messaging/v1/app/42/channel/pn/id/20000001000", """{"token":"push-1"}""" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task InternalClaim_PassesOnlyWithTheServersKey(string path, string body)
    {
        // Must run before the key is assigned below: even the text that later passes is refused
        // while the server has none.
        var noKeySet = await Send(path, body, "internal " + Key);
        _server.InternalCallerKey = Key;
        var bare = await Send(path, body, null);
        var wrong = await Send(path, body, "internal " + Key + "x");
        // The right key under the "token" scheme is refused too, so the scheme counts as well as
        // the value.
        var asToken = await Send(path, body, "token " + Key);
        var right = await Send(path, body, "internal " + Key);

        Assert.Equal([401, 401, 401, 401], [noKeySet, bare, wrong, asToken]);
        Assert.Equal(HttpStatusCode.OK, (HttpStatusCode)right);
    }

    [Fact]
    public async Task RefusedInternalClaims_ChangeNothing()
    {
        _server.InternalCallerKey = Key;
        // The key is set but no Authorization is sent, so the claim rests on the auth-type header
        // alone.
        foreach (var row in Calls) await Send((string)row[0], (string)row[1], null);

        // Looks at the stores themselves, since a refusing status alone would not show that
        // nothing was written.
        Assert.Empty(_server.PushContacts.Contacts);
        Assert.Equal(0, _server.Conversations.Store.Scalar("SELECT COUNT(*) FROM conversations"));
    }

    private async Task<int> Send(string path, string body, string? authorization)
    {
        // The messaging path is sent as PUT, the others as POST.
        using var message = new HttpRequestMessage(path.StartsWith("messaging", StringComparison.Ordinal) ? HttpMethod.Put : HttpMethod.Post, _server.BaseUrl + path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        message.Headers.Add("app-id", "42");
        message.Headers.Add("auth-type", "app");
        // Null leaves the header out entirely; otherwise the text goes out without the client's
        // format check.
        if (authorization is not null) message.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await _http.SendAsync(message);
        return (int)response.StatusCode;
    }
}
