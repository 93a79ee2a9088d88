/*
 * Runs the account, token and messaging endpoints over HTTP against a server of its own for each
 * test. Send makes the calls and returns status and parsed body; Created, Token and Install take
 * from a new account what later requests must carry. Mailed codes are read from the server's
 * Identity.Codes, so a code has to be requested before LastCode is used. Most refusals are told
 * apart by the category in error_data rather than by status.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Tests.Identity;

/// <summary>Auth codes, attach, security challenges, the e-mail change and the messaging e-mail endpoints.</summary>
public sealed class AccountEndpointsTests : IDisposable
{
    /// <summary>
    /// Starts with a slash that Send trims, since the server's base address already ends in one.
    /// </summary>
    private const string App = "/wis/v2/app/42/";

    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private readonly BackendServer _server = BackendServer.StartNew();

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// An empty reply gives a default JsonElement, on which GetProperty throws, so a test that
    /// expects data fails there.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> Send(HttpMethod method, string path, string body, string? token = null)
    {
        using var message = new HttpRequestMessage(method, _server.BaseUrl + path.TrimStart('/'));
        message.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token is not null) message.Headers.TryAddWithoutValidation("Authorization", "token " + token);
        using var response = await _http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// Does not check the status: a refused creation shows up as an exception when data is missing.
    /// </summary>
    private async Task<JsonElement> Created(string body = "{}") => (await Send(HttpMethod.Post, App + "account/create", body)).Body.GetProperty("data");

    private static string Token(JsonElement account) => account.GetProperty("wis_token").GetProperty("token").GetString()!;

    /// <summary>
    /// Kept as raw JSON text so that it can be placed unchanged into the body of a later request.
    /// </summary>
    private static string Install(JsonElement account) => account.GetProperty("install_credentials").GetRawText();

    /// <summary>A Facebook login with an access token the provider issued for the id.</summary>
    private string Facebook(string id) => $$"""{"type":"FB","id":"{{id}}","secret":"{{_server.Identity.ProviderTokens.Issue("FB", id)}}"}""";

    private static string Category(JsonElement body) => body.GetProperty("error_data").GetProperty("category").GetString()!;

    [Fact]
    public async Task AuthCode_IsMailedAsCode_OrAsLink_AndInfoChecksIt()
    {
        // Must be set before the request, because the address decides whether a code or a link is
        // mailed.
        _server.Identity.Codes.LinkAddresses.Add("link@x.io");
        var code = await Send(HttpMethod.Post, App + "auth_code/request", """{"login":{"type":"EMAIL_AUTHCODE","id":"a@x.io"},"context":"VERIFY"}""");
        var link = await Send(HttpMethod.Post, App + "auth_code/request", """{"login":{"type":"EMAIL_AUTHCODE","id":"link@x.io"}}""");

        Assert.Equal("code", code.Body.GetProperty("data").GetProperty("method").GetString());
        Assert.Equal("link", link.Body.GetProperty("data").GetProperty("method").GetString());
        // Only the request answered with a code is listed, with its context; the one answered with
        // a link is absent.
        Assert.Equal([("a@x.io", "VERIFY")], _server.Identity.Codes.Requests);
        var wrong = await Send(HttpMethod.Put, App + "account/info", """{"login":{"type":"EMAIL_AUTHCODE","id":"a@x.io","secret":"nope"}}""");
        Assert.Equal("wis.auth.codeInvalid", Category(wrong.Body));
        // The right code gets past the code check and fails only because no account has this
        // login. It also shows that the wrong attempt before it did not use up the code.
        var right = await Send(HttpMethod.Put, App + "account/info",
            "{\"login\":{\"type\":\"EMAIL_AUTHCODE\",\"id\":\"a@x.io\",\"secret\":\"" + _server.Identity.Codes.LastCode("a@x.io") + "\"}}");
        Assert.Equal("wis.account.accountNotFound", Category(right.Body));
    }

    [Fact]
    public async Task Attach_NeedsTheSession_BindsNewLogins_AndNamesTheOtherAccountOfATakenOne()
    {
        // This account takes fb-taken first; the second one starts without a login, so its first
        // attach has nothing to collide with.
        var other = await Created($$"""{"login":{{Facebook("fb-taken")}}}""");
        var mine = await Created();
        var body = $$"""{"login":{{Facebook("fb-new")}},"install_credentials":{{Install(mine)}}}""";

        // The same body is sent without a token, then twice with one. The install credentials
        // alone are not enough, and the refused call binds nothing, as the next one succeeds.
        Assert.Equal("wis.auth.invalidToken", Category((await Send(HttpMethod.Put, App + "account/attach", body)).Body));
        var attached = (await Send(HttpMethod.Put, App + "account/attach", body, Token(mine))).Body.GetProperty("data");
        var again = await Send(HttpMethod.Put, App + "account/attach", body, Token(mine));
        // By now this account has a Facebook login of its own, yet the answer names the other
        // account. The check for a login taken elsewhere therefore decides before the one for a
        // second login of the same provider.
        var taken = await Send(HttpMethod.Put, App + "account/attach",
            $$"""{"login":{{Facebook("fb-taken")}},"install_credentials":{{Install(mine)}}}""", Token(mine));

        Assert.Equal(1, attached.GetProperty("game_account").GetProperty("logins")[0].GetProperty("sn_id").GetInt32());
        Assert.Equal("wis.account.sameProviderExtLoginAlreadyAttached", Category(again.Body));
        Assert.Equal("wis.account.extLoginAttachedToDifferentAccount", Category(taken.Body));
        // The detail carries the player id of the account that holds the login, not the caller's.
        Assert.Equal(other.GetProperty("game_account").GetProperty("player_id").GetString(),
            taken.Body.GetProperty("error_data").GetProperty("detail").GetProperty("game_account_id").GetString());
    }

    [Fact]
    public async Task Challenge_OffersTheAddress_UntilACallCarriesItsCode()
    {
        // Makes account/create demand proof of this address, so it has to come before the first
        // creation.
        _server.Identity.RequireChallenge("account/create", "c@x.io");

        var challenged = (await Send(HttpMethod.Post, App + "account/create", "{}")).Body;
        await Send(HttpMethod.Post, App + "auth_code/request", """{"login":{"type":"EMAIL_AUTHCODE","id":"c@x.io"}}""");
        var code = _server.Identity.Codes.LastCode("c@x.io");
        // Repeats the creation with the mailed code under security_challenge_login. That field is
        // the only difference from the refused call.
        var answered = await Send(HttpMethod.Post, App + "account/create",
            "{\"security_challenge_login\":{\"type\":\"EMAIL_AUTHCODE\",\"id\":\"c@x.io\",\"secret\":\"" + code + "\"}}");

        Assert.Equal("wis.auth.securityChallenge", Category(challenged));
        var option = challenged.GetProperty("error_data").GetProperty("detail").GetProperty("security_challenge_options").GetProperty("email_authcode");
        Assert.Equal(("c@x.io", "***@x.io"), (option.GetProperty("id").GetString(), option.GetProperty("label").GetString()));
        Assert.Equal(HttpStatusCode.OK, answered.Status);
    }

    [Fact]
    public async Task EmailChange_MailsACode_AndItsConfirmationVerifiesTheAddress()
    {
        var mine = await Created();
        // The address is sent as unverified and the reply holds no data; what matters is the
        // mailed code. The confirmation below reads it while building its body, so this call must
        // have finished by then.
        var update = await Send(HttpMethod.Put, App + "user_account/email/update",
            $$"""{"login":{"type":"EMAIL_UNVERIFIED","id":"n@x.io"},"install_credentials":{{Install(mine)}}}""", Token(mine));
        var confirmed = (await Send(HttpMethod.Post, App + "user_account/email/confirm_update",
            $$"""{"login":{"type":"EMAIL_AUTHCODE","id":"n@x.io","secret":"{{_server.Identity.Codes.LastCode("n@x.io")}}"},"install_credentials":{{Install(mine)}}}""",
            Token(mine))).Body.GetProperty("data");

        Assert.Equal(JsonValueKind.Null, update.Body.GetProperty("data").ValueKind);
        var email = confirmed.GetProperty("user_account").GetProperty("email");
        Assert.Equal(("n@x.io", true), (email.GetProperty("id").GetString(), email.GetProperty("verified").GetBoolean()));
    }

    [Fact]
    public async Task Impersonation_GivesAnotherPlayersToken_ToTheInternalCallerAlone()
    {
        _server.InternalCallerKey = "trusted";
        var mine = await Created();
        var other = await Created();
        var wid = other.GetProperty("game_account").GetProperty("player_id").GetString();
        var body = $$"""{"app_id":"42","wid":"{{wid}}"}""";
        // Built by hand because Send can only write the token scheme. The internal caller needs
        // the auth-type header and the key set above.
        using var asInternal = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + "wis/v1/token/impersonate") { Content = new StringContent(body, Encoding.UTF8) };
        asInternal.Headers.Add("auth-type", "app");
        asInternal.Headers.TryAddWithoutValidation("Authorization", "internal trusted");

        // Same body, but with a player's live session: being signed in does not entitle a player
        // to another's token.
        var bySession = await Send(HttpMethod.Post, "/wis/v1/token/impersonate", body, Token(mine));
        using var response = await _http.SendAsync(asInternal);
        var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("data");

        Assert.Equal(HttpStatusCode.Unauthorized, bySession.Status);
        Assert.Equal(wid, reply.GetProperty("account").GetProperty("id").GetString());
        // The reply must name the other player and also carry a token the identity store accepts
        // as live.
        Assert.True(_server.IdentityStore.IsLiveToken(reply.GetProperty("token").GetProperty("token").GetString()!));
    }

    [Fact]
    public async Task EmailConsent_IsAskedUntilAContactIsSaved_ForACallerWithASession()
    {
        var token = Token(await Created());
        const string Consent = "/messaging/v1/app/42/channel/email/consent";

        // The same question is asked before and after the save, so the changed answer can only
        // come from the stored contact.
        var before = (await Send(HttpMethod.Post, Consent, """{"email":"m@x.io"}""", token)).Body;
        var saved = (await Send(HttpMethod.Put, "/messaging/v1/app/42/channel/email/id/20000001000", """{"email":"m@x.io","locale":"en_US","opt_out":1}""", token)).Body;
        var after = (await Send(HttpMethod.Post, Consent, """{"email":"m@x.io"}""", token)).Body;
        var anonymous = await Send(HttpMethod.Post, Consent, """{"email":"m@x.io"}""");

        Assert.True(before.GetProperty("data").GetProperty("ask_consent").GetBoolean());
        Assert.Equal(0, saved.GetProperty("status").GetInt32());
        // The contact was saved with opt_out 1 and is still not asked again: a stored contact
        // settles the question, whichever choice it holds.
        Assert.False(after.GetProperty("data").GetProperty("ask_consent").GetBoolean());
        // The contact's id comes from the last part of the request path, the other fields from the
        // body. Single also fails if the save stored more than one contact.
        Assert.Equal(new Messaging.EmailContact("20000001000", "m@x.io", "en_US", 1), _server.Messaging.Contacts.Single());
        // Without a token the body's own status is 1 beside the HTTP 401, against 0 for the
        // successful save.
        Assert.Equal((HttpStatusCode.Unauthorized, 1), (anonymous.Status, anonymous.Body.GetProperty("status").GetInt32()));
    }
}
