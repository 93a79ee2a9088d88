/*
 * Checks the identity routes' replies end to end: account creation, token refresh, the exchange of
 * a Play Games code, single sign-on recovery and refusals. Each test talks over HTTP to the server
 * its base class provides on a data folder, and looks into Server.Identity or Server.IdentityStore
 * only to issue provider codes or count rows. Replies come back as a status and a detached JSON
 * body, and a created account's "data" usually feeds the next request. Several checks rest on
 * exact ids or row counts, so they need a store that starts empty. The last test starts a server
 * of its own, without a folder.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Tests.Identity;

public sealed class IdentityEndpointsTests : BackendOnDisk
{
    private const string App = "/wis/v2/app/42/";

    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public IdentityEndpointsTests()
        : base("backend-identity")
    {
    }

    protected override void Dispose(bool disposing)
    {
        // The client is released before the base class does its own teardown.
        _http.Dispose();
        base.Dispose(disposing);
    }

    private async Task<(HttpStatusCode Status, JsonElement Body)> Send(HttpMethod method, string path, string? body = null,
        Dictionary<string, string>? headers = null)
    {
        // The address is read from Server on each call, so the same client goes on working after a
        // test replaces the server.
        using var message = new HttpRequestMessage(method, Server.BaseUrl + path.TrimStart('/'));
        if (body is not null) message.Content = new StringContent(body, Encoding.UTF8, "application/json");
        foreach (var header in headers ?? new()) message.Headers.Add(header.Key, header.Value);
        using var response = await _http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        // An empty reply gives a default element, on which GetProperty throws; a test that expects
        // no body may look at the status alone.
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    private Task<(HttpStatusCode Status, JsonElement Body)> Post(string operation, string body) => Send(HttpMethod.Post, App + operation, body);

    private static JsonElement Data(JsonElement body) => body.GetProperty("data");

    /// <summary>
    /// Walks down one property a name and fails on the first that is missing. The last must be JSON
    /// text: a number there throws, so reading an id this way also checks that it is sent as text.
    /// </summary>
    private static string Text(JsonElement e, params string[] path)
    {
        foreach (var name in path) e = e.GetProperty(name);
        return e.GetString()!;
    }

    /// <summary>
    /// Needs the data of a create or recover reply, since a refresh reply carries no
    /// install_credentials. The credentials go in as raw JSON, the token as quoted text.
    /// </summary>
    private static string Refresh(JsonElement created) =>
        $$"""{"install_credentials":{{created.GetProperty("install_credentials").GetRawText()}},"token":"{{Text(created, "wis_token", "token")}}"}""";

    [Fact]
    public async Task Create_GivesPlayerIdsTheTrackersAccept_WithIdsAndTimesAsText()
    {
        var first = Data((await Post("account/create", "{}")).Body);
        var second = Data((await Post("account/create", """{"locale":"en_US"}""")).Body);

        // The first two accounts of an empty store: player ids are 1000 apart, and asking for a
        // locale does not alter the sequence.
        Assert.Equal(["20000001000", "20000002000"], new[] { Text(first, "game_account", "player_id"), Text(second, "game_account", "player_id") });
        Assert.Equal(42, first.GetProperty("game_account").GetProperty("app_id").GetInt32());
        Assert.Equal(JsonValueKind.String, first.GetProperty("install_credentials").GetProperty("id").ValueKind);
        // Both times arrive as text, so they are parsed before they are compared; as strings they
        // would be ordered by character.
        Assert.True(long.Parse(Text(first, "wis_token", "expires_at")) > long.Parse(Text(first, "wis_token", "issued_at")));
        Assert.Equal(0, first.GetProperty("wis_token").GetProperty("auth_context").GetArrayLength());
        // An account made without a login has no user, and its reply leaves the property out
        // rather than sending null.
        Assert.False(first.TryGetProperty("user_account", out _));
    }

    [Fact]
    public async Task Refresh_FindsTheAccountAfterARestart_AndRefusesUnknownInstallsWithoutA403()
    {
        var created = Data((await Post("account/create", "{}")).Body);
        // The first server must let go of the folder before the second opens it. The account can
        // then be found only through what was written to disk.
        Server.Dispose();
        Server = BackendServer.StartNew(0, Folder);

        var (status, body) = await Post("token/refresh", Refresh(created));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(Text(created, "game_account", "player_id"), Text(Data(body), "game_account", "player_id"));
        // A refresh keeps the player but replaces the token, so the one sent is spent.
        Assert.NotEqual(Text(created, "wis_token", "token"), Text(Data(body), "wis_token", "token"));
        Assert.False(Data(body).TryGetProperty("install_credentials", out _));

        var (unknown, error) = await Post("token/refresh", """{"install_credentials":{"id":"999","secret":"x"},"token":"t"}""");
        Assert.Equal(HttpStatusCode.NotFound, unknown);
        Assert.Equal(404, error.GetProperty("http_code").GetInt32());
        Assert.Equal("wis.account.accountNotFound", Text(error, "error_data", "category"));
        // Compared as a sequence: the names must come in this order, with none added or left out.
        Assert.Equal(["code", "category", "message", "detail"], error.GetProperty("error_data").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public async Task Refresh_WithAnOldToken_IsRefused()
    {
        var created = Data((await Post("account/create", "{}")).Body);
        // This refresh replaces the install's token, so the identical body sent next carries a
        // token that is no longer current.
        await Post("token/refresh", Refresh(created));

        var (status, error) = await Post("token/refresh", Refresh(created));

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal("wis.auth.invalidToken", Text(error, "error_data", "category"));
    }

    [Theory]
    [InlineData("{0}", HttpStatusCode.OK)]
    [InlineData("{0}x", HttpStatusCode.Unauthorized)]
    [InlineData("x{0}", HttpStatusCode.Unauthorized)]
    [InlineData("", HttpStatusCode.Unauthorized)]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    public async Task Refresh_TakesOnlyTheInstallsExactToken(string? form, HttpStatusCode expected)
    {
        var created = Data((await Post("account/create", "{}")).Body);
        // Null becomes the bare JSON literal and the other forms become quoted text. With a token
        // abc, the form {0}x sends "abcx", x{0} sends "xabc" and the empty form sends "".
        var token = form is null ? "null" : "\"" + string.Format(System.Globalization.CultureInfo.InvariantCulture, form, Text(created, "wis_token", "token")) + "\"";

        // The credentials are right in every row, so the token alone decides the outcome.
        var (status, _) = await Post("token/refresh", $$"""{"install_credentials":{{created.GetProperty("install_credentials").GetRawText()}},"token":{{token}}}""");

        Assert.Equal(expected, status);
    }

    [Fact]
    public async Task PlayGamesLogin_ExchangesItsCode_AndItsSingleSignOnTokenRecoversOnlyItsOwnUser()
    {
        var code = Server.Identity.ProviderTokens.Issue(Platform.Social.GamesPlatform.ProviderName, "g-1");
        var headers = new Dictionary<string, string> { ["app-id"] = "42", ["auth-code"] = code, ["network-id"] = "39" };
        // This route lies outside the app's prefix and takes its input from headers, with no body.
        var (issued, exchange) = await Send(HttpMethod.Get, "issuetoken", null, headers);
        Assert.Equal(HttpStatusCode.OK, issued);
        Assert.Equal(["accessToken"], exchange.EnumerateObject().Select(p => p.Name));

        var login = $$$"""{"login":{"type":"GPG","secret":"{{{Text(exchange, "accessToken")}}}"}}""";
        var created = Data((await Post("account/create", login)).Body);
        var userId = Text(created, "user_account", "id");
        var sso = Text(created, "sso_token", "token");
        // The token names the login it was proved by, where an anonymous account's list is empty.
        Assert.Equal(["GG"], created.GetProperty("wis_token").GetProperty("auth_context").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(39, created.GetProperty("game_account").GetProperty("logins")[0].GetProperty("sn_id").GetInt32());

        // Three dollar signs make three braces the mark of an inserted value, so the two closing
        // braces that end the JSON stay literal.
        string Sso(string id, string token) => $$$"""{"login":{"type":"SSO","id":"{{{id}}}","secret":"{{{token}}}"}}""";
        // A second user, made through another provider, whose id is later paired with the first
        // user's sign-on token.
        var other = Data((await Post("account/create", $$$"""{"login":{"type":"FB","id":"fb-2","secret":"{{{Server.Identity.ProviderTokens.Issue("FB", "fb-2")}}}"}}""")).Body);

        Assert.True(Data((await Send(HttpMethod.Put, App + "user_account/exists", Sso(userId, sso))).Body).GetProperty("user_account_exists").GetBoolean());
        // The token is the same as in the call above and the other user does exist, so only the
        // mismatch between them can make this false.
        Assert.False(Data((await Send(HttpMethod.Put, App + "user_account/exists", Sso(Text(other, "user_account", "id"), sso))).Body)
            .GetProperty("user_account_exists").GetBoolean());

        var recovered = Data((await Post("account/recover", Sso(userId, sso))).Body);
        Assert.Equal(Text(created, "game_account", "player_id"), Text(recovered, "game_account", "player_id"));
        // Recovery returns the same player under a new install, as a second device would get.
        Assert.NotEqual(Text(created, "install_credentials", "id"), Text(recovered, "install_credentials", "id"));

        // The mismatch that the exists call answers with a plain false is refused here with a 401.
        var (refused, error) = await Post("account/recover", Sso(Text(other, "user_account", "id"), sso));
        Assert.Equal(HttpStatusCode.Unauthorized, refused);
        Assert.Equal("wis.auth.invalidToken", Text(error, "error_data", "category"));
    }

    [Fact]
    public async Task APlayGamesCode_IsExchangedOnce_EvenByRacingExchanges()
    {
        var provider = Platform.Social.GamesPlatform.ProviderName;
        var code = Server.Identity.ProviderTokens.Issue(provider, "g-1", TimeSpan.FromMinutes(10));
        var headers = new Dictionary<string, string> { ["app-id"] = "42", ["auth-code"] = code, ["network-id"] = "39" };

        // All eight calls carry the same code, so they compete for one exchange.
        var exchanges = await AtOnce.Run(8, _ => Send(HttpMethod.Get, "issuetoken", null, headers));
        var again = await Send(HttpMethod.Get, "issuetoken", null, headers);
        // A new code for the same player is its own.
        var fresh = new Dictionary<string, string>(headers) { ["auth-code"] = Server.Identity.ProviderTokens.Issue(provider, "g-1", TimeSpan.FromMinutes(9)) };

        Assert.Equal(1, exchanges.Count(e => e.Status == HttpStatusCode.OK));
        // Seven losers of the race and the later repeat, eight answers in all, must be refused
        // alike.
        Assert.All(exchanges.Where(e => e.Status != HttpStatusCode.OK).Append(again), e => Assert.Equal(HttpStatusCode.Unauthorized, e.Status));
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Get, "issuetoken", null, fresh)).Status);
    }

    /// <summary>The signature's text may be spelled otherwise and still decode alike (padding, spaces); the code is one code.</summary>
    [Theory]
    [InlineData("=")]
    [InlineData(" ")]
    [InlineData("\t")]
    public async Task APlayGamesCode_SpelledAnotherWayAfterItsExchange_IsNotExchangedAgain(string spelling)
    {
        // For a code abcdefgh the second spelling is abcdefgh= in the first row and abcd efgh in
        // the row with a space.
        var code = Server.Identity.ProviderTokens.Issue(Platform.Social.GamesPlatform.ProviderName, "g-1", TimeSpan.FromMinutes(10));
        Dictionary<string, string> Headers(string given) => new() { ["app-id"] = "42", ["auth-code"] = given, ["network-id"] = "39" };
        // Inside the signature rather than at the end, where the header's own trimming would take a space off.
        var other = spelling == "=" ? code + spelling : code[..^4] + spelling + code[^4..];

        var first = await Send(HttpMethod.Get, "issuetoken", null, Headers(code));
        var again = await Send(HttpMethod.Get, "issuetoken", null, Headers(other));

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, again.Status);
        // The refused spelling left no row of its own: the store holds only the first exchange's
        // token.
        Assert.Equal(1, Server.IdentityStore.Scalar("SELECT COUNT(*) FROM social_tokens"));
    }

    /// <summary>
    /// Each row spoils one header and keeps the other two: app-id left out, auth-code empty,
    /// network-id not one the route takes.
    /// </summary>
    [Theory]
    [InlineData(null, "c", "39")]
    [InlineData("42", "", "39")]
    [InlineData("42", "c", "1")]
    public async Task IssueToken_NeedsItsThreeHeaders(string? appId, string code, string network)
    {
        var headers = new Dictionary<string, string> { ["auth-code"] = code, ["network-id"] = network };
        if (appId is not null) headers["app-id"] = appId;

        var (status, _) = await Send(HttpMethod.Get, "issuetoken", null, headers);

        // A malformed request gets a 400, apart from the 401 that a spent code gets.
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    [Fact]
    public async Task OutsideInput_IsData_NotSql()
    {
        // The app segment decodes to x'; DROP TABLE installs;-- and is taken as an ordinary app
        // id, so the account is created.
        var (status, body) = await Send(HttpMethod.Post, "/wis/v2/app/x'%3B%20DROP%20TABLE%20installs%3B--/account/create", "{}");
        Assert.Equal(HttpStatusCode.OK, status);
        // The quote and the condition are part of the id looked up, and no login has that id.
        var (exists, answer) = await Send(HttpMethod.Put, App + "user_account/exists", """{"login":{"type":"FB","id":"' OR 1=1 --","secret":"x"}}""");

        Assert.Equal(HttpStatusCode.OK, exists);
        Assert.False(Data(answer).GetProperty("user_account_exists").GetBoolean());
        // A refresh has to read the installs table, so success shows it is still there with the
        // new row in it.
        Assert.Equal(HttpStatusCode.OK, (await Post("token/refresh", Refresh(Data(body)))).Status);
    }

    [Fact]
    public void WithoutADataFolder_AccountsLiveInMemory()
    {
        using var server = new BackendServer();
        var install = server.IdentityStore.CreateAccount("42", null);

        Assert.Null(server.DataFolder);
        Assert.Equal(install, server.IdentityStore.FindInstall(install.InstallId, install.Secret));
        // A known install id with the wrong secret is answered with null, not with an exception.
        Assert.Null(server.IdentityStore.FindInstall(install.InstallId, "wrong"));
    }
}
