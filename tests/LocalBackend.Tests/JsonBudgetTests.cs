/*
 * Posts JSON bodies that sit at or just past the limits in JsonBudget to a running server, and
 * checks the status, the error envelope and that a refused body left nothing stored. The tests
 * build each body as text, using Keys for the number of values and runs of brackets for the depth,
 * then send it through Post. Post signs in a new account for each call and hands back the status
 * with the reply's error_data. xUnit makes a new instance for each case, so no case shares its
 * server with another.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Tests;

/// <summary>Bodies holding more JSON values, or nesting, than any call uses are refused before they are parsed.</summary>
public sealed class JsonBudgetTests : IDisposable
{
    private readonly BackendServer _server = BackendServer.StartNew();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    [Theory]
    [InlineData("wis/v2/app/42/account/create")]
    [InlineData("log/v1/app/42/entry")]
    [InlineData("track/logMulti")]
    [InlineData("conversation/create")]
    public async Task Body_WithOneValuePastTheBudget_IsRefusedInTheErrorEnvelope_AndNothingKept(string path)
    {
        // The object itself is one value more than its members.
        var (status, error) = await Post(path, Keys(JsonBudget.MaxValues));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal((413, "RequestTooLarge"), (error.GetProperty("code").GetInt32(), error.GetProperty("category").GetString()));
        // Post makes its own account under app 7, so an account counted under app 42 could only
        // come from the refused body.
        Assert.Equal(0, _server.IdentityStore.Scalar("SELECT COUNT(*) FROM game_accounts WHERE app_id = '42'"));
        Assert.Empty(_server.RemoteLog.Entries);
        Assert.Equal(0, _server.Conversations.Store.Scalar("SELECT COUNT(*) FROM conversations"));
    }

    [Theory]
    [InlineData(JsonBudget.MaxDepth + 1, HttpStatusCode.BadRequest)]
    [InlineData(JsonBudget.MaxDepth, HttpStatusCode.OK)]
    public async Task Body_NestedPastTheBudget_IsRefused_AndOneAtItIsTaken(int depth, HttpStatusCode expected)
    {
        // The object is the first level and the arrays are the rest: a depth of 3 gives
        // {"locale":"en","n":[[]]}.
        var nested = "{\"locale\":\"en\",\"n\":" + new string('[', depth - 1) + new string(']', depth - 1) + "}";

        var (status, error) = await Post("wis/v2/app/42/account/create", nested);

        Assert.Equal(expected, status);
        if (expected == HttpStatusCode.BadRequest) Assert.Equal("BadRequest", error.GetProperty("category").GetString());
    }

    [Fact]
    public async Task Body_AtTheBudget_ReachesItsEndpoint_AndAMalformedOneGetsTheEndpointsOwnError()
    {
        // The object counts too, so MaxValues - 1 members make exactly MaxValues values.
        var (taken, _) = await Post("wis/v2/app/42/account/create", Keys(JsonBudget.MaxValues - 1));
        // The slice cuts off the closing brace, which leaves broken JSON for the endpoint to
        // report under its own category.
        var (malformed, error) = await Post("wis/v2/app/42/account/create", Keys(10)[..^1]);

        Assert.Equal(HttpStatusCode.OK, taken);
        Assert.Equal(HttpStatusCode.BadRequest, malformed);
        Assert.Equal("wis.request.malformed", error.GetProperty("category").GetString());
    }

    /// <summary>An object of so many members, each an empty name and 0: five bytes a value.</summary>
    public static string Keys(int count) => "{" + string.Join(",", Enumerable.Repeat("\"\":0", count)) + "}";

    private async Task<(HttpStatusCode Status, JsonElement Error)> Post(string path, string body)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        message.Headers.Add("app-id", "42");
        message.Headers.TryAddWithoutValidation("Authorization", "token " + _server.IdentityStore.CreateAccount("7", null).Token);
        using var response = await _http.SendAsync(message);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync() is { Length: > 0 } text ? text : "{}");
        // The clone outlives the document, which is disposed on return. Without error_data the
        // element is undefined, so read it only when a refusal is expected.
        return (response.StatusCode, document.RootElement.TryGetProperty("error_data", out var error) ? error.Clone() : default);
    }
}
