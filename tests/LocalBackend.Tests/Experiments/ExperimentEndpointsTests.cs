/*
 * Calls the experiment assignment and event endpoints over HTTP and reads their JSON answers and
 * error headers. Post sends a body with an optional token, and SignedIn supplies a live one from a
 * new account. A refused call is recognised by its ERROR-CATEGORY header, whereas an unknown
 * experiment inside an accepted call gets an error in its own entry of data.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using LocalBackend.Experiments;

namespace LocalBackend.Tests.Experiments;

public sealed class ExperimentEndpointsTests : IDisposable
{
    private readonly BackendServer _server = BackendServer.StartNew();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The token is sent as given, so a test can pass one that was never issued; null leaves the
    /// header out.
    /// </summary>
    private async Task<HttpResponseMessage> Post(string path, string body, string? token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null) message.Headers.TryAddWithoutValidation("Authorization", "token " + token);
        return await _http.SendAsync(message);
    }

    private string SignedIn() => _server.IdentityStore.CreateAccount("42", null).Token;

    [Fact]
    public async Task Assignments_GiveTheGamesSixVariants_AndAnErrorEntryForOthers()
    {
        // The unknown name is appended last and the answers keep the order asked, so it is found
        // at index 6, after the six known ones.
        var names = GameExperiments.Variants.Keys.Append("plx_unknown").Select(n => $$"""{"experiment":"{{n}}"}""");
        var install = _server.IdentityStore.CreateAccount("42", null);
        using var response = await Post("optimize/v3/assignments", "{\"wid\":\"" + install.PlayerId + "\",\"assignments\":[" + string.Join(",", names) + "]}", install.Token);

        var data = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
        Assert.Equal(7, data.GetArrayLength());
        var metrics = data[0];
        Assert.Equal(("plx_metrics", "A"), (metrics.GetProperty("experiment").GetString(), metrics.GetProperty("variant").GetString()));
        Assert.Equal(13, metrics.GetProperty("variables").EnumerateObject().Count());
        // levelData is a string that itself holds JSON, so it has to be parsed a second time.
        Assert.Equal(1, JsonDocument.Parse(metrics.GetProperty("variables").GetProperty("levelData").GetString()!).RootElement[0].GetProperty("id").GetInt32());
        Assert.Equal("EXPERIMENT_DOES_NOT_EXIST", data[6].GetProperty("error").GetProperty("code").GetString());
    }

    [Fact]
    public async Task Calls_NeedALiveSessionToken_AndAWellFormedBody()
    {
        // The body is well formed here, which leaves the token as the only ground for refusal. The
        // next call turns this round: a live token, with an object where the array belongs.
        using var anonymous = await Post("optimize/v3/assignments", """{"assignments":[]}""", "made-up");
        using var malformed = await Post("optimize/v3/assignments", """{"assignments":{}}""", SignedIn());
        using var events = await Post("optimize/v3/events", """{"events":[{"experiment":"plx_currency"},{"experiment":"nope"}]}""", SignedIn());

        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        Assert.Equal("INVALID_AUTHORIZATION", anonymous.Headers.GetValues("ERROR-CATEGORY").Single());
        Assert.Equal("INVALID_PAYLOAD_ASSIGN", malformed.Headers.GetValues("ERROR-CATEGORY").Single());
        // The known event succeeds although the one beside it is unknown. Here error is a plain
        // string, while an assignment's error is an object with a code.
        var data = JsonDocument.Parse(await events.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
        Assert.True(data[0].GetProperty("success").GetBoolean());
        Assert.Equal("EXPERIMENT_DOES_NOT_EXIST", data[1].GetProperty("error").GetString());
    }
}
