using System.Net;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Tests.Conversation;

public sealed class ConversationEndpointsTests : IDisposable
{
    private const string App = "app-42";
    private const string InternalKey = "trusted-caller";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "conversations-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private BackendServer _server;

    public ConversationEndpointsTests()
    {
        _server = BackendServer.StartNew(0, _folder);
        _server.InternalCallerKey = InternalKey;
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Conversation_WithAnIdThatLooksLikeSql_IsKept_AndFoundAfterARestart()
    {
        var token = _server.IdentityStore.CreateAccount(App, null).Token;
        const string id = "x'); DROP TABLE conversations;--";

        var (created, _) = await Post("create", "{\"id\": " + JsonSerializer.Serialize(id) + ", \"meta\": {\"k\": 1}}", token);
        Assert.Equal(HttpStatusCode.OK, created);
        _server.Dispose();
        _server = BackendServer.StartNew(0, _folder);
        var (status, body) = await Post("get", "{\"ids\": " + JsonSerializer.Serialize(id) + "}", token);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(id, body.GetProperty("conversationID").GetString());
        Assert.Equal(1, body.GetProperty("meta").GetProperty("k").GetInt32());
    }

    [Fact]
    public async Task Create_Twice_IsTheExistingObjectError()
    {
        var token = _server.IdentityStore.CreateAccount(App, null).Token;
        await Post("create", "{\"id\": \"c1\"}", token);

        var response = await Send("create", "{\"id\": \"c1\"}", token);

        Assert.Equal(HttpStatusCode.Conflict, response.StatusCode);
        Assert.Equal("conversation.error.objectExists", Header(response, "ERROR-CATEGORY"));
    }

    [Theory]
    [InlineData("{\"id\": \"c1\", \"text\": \"hi\", \"ignorePermissionChecks\": true}", HttpStatusCode.BadRequest)]
    [InlineData("{\"id\": \"c1\", \"text\": \"hi\", \"wid\": \"5\"}", HttpStatusCode.Forbidden)]
    [InlineData("{\"id\": \"c1\", \"text\": \"hi\"}", HttpStatusCode.BadRequest)]
    public async Task Message_FromASessionThatIsNoSubscriberOrNamesAnother_IsRefused(string body, HttpStatusCode status)
    {
        var owner = _server.IdentityStore.CreateAccount(App, null).Token;
        var stranger = _server.IdentityStore.CreateAccount(App, null).Token;
        await Post("create", "{\"id\": \"c1\"}", owner);

        var response = await Send("message", body, stranger);

        Assert.Equal(status, response.StatusCode);
        Assert.Equal("conversation.error.accessDenied", Header(response, "ERROR-CATEGORY"));
    }

    [Fact]
    public async Task Message_UnderTheAppsAuthorisation_MaySkipThePermissionChecks()
    {
        var owner = _server.IdentityStore.CreateAccount(App, null);
        await Post("create", "{\"id\": \"c1\"}", owner.Token);

        var (status, body) = await Post("message", "{\"id\": \"c1\", \"text\": \"notice\", \"wid\": \"5\", \"ignorePermissionChecks\": true}", null);

        Assert.Equal(HttpStatusCode.OK, status);
        var message = body.GetProperty("messages").GetProperty("1");
        Assert.Equal(("5", "notice"), (message.GetProperty("wid").GetString(), message.GetProperty("text").GetString()));
    }

    [Fact]
    public async Task Call_WithoutALiveToken_IsUnauthorised()
    {
        var response = await Send("getUserLanguage", "{}", "not-a-token");

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task UserLanguage_AnUnsupportedOne_IsBadInput_AndAKnownOneIsAnsweredUnderThePlayer()
    {
        var install = _server.IdentityStore.CreateAccount(App, null);

        var refused = await Send("setUserLanguage", "{\"language\": \"xx\"}", install.Token);
        var (_, body) = await Post("setUserLanguage", "{\"language\": \"fr\"}", install.Token);

        Assert.Equal("conversation.error.badInput", Header(refused, "ERROR-CATEGORY"));
        Assert.Equal("fr", body.GetProperty(install.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture)).GetProperty("language").GetString());
    }

    private async Task<(HttpStatusCode Status, JsonElement Body)> Post(string operation, string json, string? token)
    {
        using var response = await Send(operation, json, token);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    private async Task<HttpResponseMessage> Send(string operation, string json, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + "conversation/" + operation)
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("app-id", App);
        if (token is null) request.Headers.Add("auth-type", "app");
        request.Headers.TryAddWithoutValidation("Authorization", token is null ? "internal " + InternalKey : "token " + token);
        return await _http.SendAsync(request);
    }

    private static string? Header(HttpResponseMessage response, string name) =>
        response.Headers.TryGetValues(name, out var values) ? values.First() : null;
}
