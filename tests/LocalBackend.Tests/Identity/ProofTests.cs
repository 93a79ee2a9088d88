/*
 * Sends logins, token exchanges, impersonations and migrations to a test server over HTTP, then
 * checks the answer and also the rows in its identity store. Most refusal tests first make a
 * victim's account, send one bad proof for it and count rows afterwards, so a refusal that still
 * wrote something fails too. Good and bad provider tokens come from the server's own issuer, and
 * the private helpers at the end wrap them in the JSON bodies. The counts of zero need a store
 * that starts each test without accounts.
 */
using System.Net;
using LocalBackend.Identity;
using Platform.Social;
using static LocalBackend.Tests.Identity.IdentityCalls;

namespace LocalBackend.Tests.Identity;

/// <summary>A provider login, an impersonation and a migration reach an account only with their proof, never with an id alone.</summary>
public sealed class ProofTests : IdentityBackend
{
    private const string Victim = "fb-victim";
    private const string InternalKey = "internal-caller-key";

    public static TheoryData<string, string> RefusedFacebookLogins()
    {
        var data = new TheoryData<string, string>();
        // Each text is only a label that the test's switch turns into a token, giving 2 operations
        // x 7 labels = 14 cases. A label the switch does not name falls to its default arm and is
        // tested as a cut token.
        string[] tokens = ["missing", "made-up", "another id's", "another key's", "another provider's", "expired", "cut"];
        foreach (var operation in new[] { "account/create", "account/recover" })
        {
            foreach (var token in tokens) data.Add(operation, token);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(RefusedFacebookLogins))]
    public async Task AFacebookLogin_WithoutATokenTheProviderIssuedForItsId_IsAnInvalidToken(string operation, string token)
    {
        var victim = await Calls.Post("account/create", FacebookLogin(Victim, Issued(Victim)));
        // Counted after the victim's own create, so that the equality at the end shows the refused
        // call added no user.
        var users = Count("users");
        // Each issued token is wrong in one respect only: the id, the signing issuer, the
        // provider, the lifetime or the length. A lifetime of minus one second has already run out
        // when the token is made, so the test need not wait.
        var secret = token switch
        {
            "missing" => null,
            "made-up" => "made-up-token",
            "another id's" => Issued("fb-stranger"),
            "another key's" => ProviderTokens.WithNewKey().Issue(FacebookSdk.ProviderName, Victim),
            "another provider's" => Server.Identity.ProviderTokens.Issue("SIWA", Victim),
            "expired" => Server.Identity.ProviderTokens.Issue(FacebookSdk.ProviderName, Victim, TimeSpan.FromSeconds(-1)),
            _ => Issued(Victim)[..^2],
        };

        var answer = await Calls.Post(operation, FacebookLogin(Victim, secret));

        Assert.Equal((HttpStatusCode.Unauthorized, "wis.auth.invalidExtToken"), (answer.Status, answer.Category));
        // The one install is from the victim's create; a login that got through and added its own
        // would make it 2.
        Assert.Equal(1, Installs(PlayerId(victim.Data)));
        Assert.Equal(users, Count("users"));
    }

    [Fact]
    public async Task AnIssuedToken_ReachesItsUsersAccount_WithTheIdOrWithoutOne()
    {
        var created = await Calls.Post("account/create", FacebookLogin(Victim, Issued(Victim)));

        var recovered = await Calls.Post("account/recover", FacebookLogin(Victim, Issued(Victim)));
        // The kit's Facebook channel sends the token alone.
        var tokenOnly = await Calls.Post("account/recover", $$$"""{"login":{"type":"FB","secret":"{{{Issued(Victim)}}}"}}""");

        Assert.Equal(HttpStatusCode.OK, created.Status);
        Assert.Equal([PlayerId(created.Data), PlayerId(created.Data)], new[] { PlayerId(recovered.Data), PlayerId(tokenOnly.Data) });
    }

    [Theory]
    [InlineData("made-up code")]
    [InlineData("another player's code")]
    [InlineData("another player's token")]
    public async Task APlayGamesLogin_ReachesItsPlayersAccount_OnlyThroughACodeThePlatformIssuedForIt(string attempt)
    {
        // The issued text serves here as the code: the exchange trades it for an access token, and
        // that access token is what the login carries as its secret.
        var victimsToken = await Exchanged(Server.Identity.ProviderTokens.Issue(GamesPlatform.ProviderName, "g-victim"));
        var victim = await Calls.Post("account/create", $$"""{"login":{{Login("GPG", "g-victim", victimsToken.Body.GetProperty("accessToken").GetString())}}}""");

        // A made-up code already fails at the exchange, so there is no access token to try a login
        // with.
        if (attempt == "made-up code")
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await Exchanged("server-code-1")).Status);
            return;
        }

        var strangersToken = (await Exchanged(Server.Identity.ProviderTokens.Issue(GamesPlatform.ProviderName, "g-stranger"))).Body.GetProperty("accessToken").GetString();
        // Both remaining cases send the same genuine token of g-stranger; they differ only in
        // whether g-victim's id goes with it.
        var login = attempt == "another player's code"
            ? Login("GPG", "", strangersToken)
            : Login("GPG", "g-victim", strangersToken);
        var answer = await Calls.Post("account/recover", $$"""{"login":{{login}}}""");

        // Without an id the token leads to its own player, who has no account; with the victim's id it is refused.
        Assert.Equal(attempt == "another player's code" ? (HttpStatusCode.NotFound, "wis.account.accountNotFound") : (HttpStatusCode.Unauthorized, "wis.auth.invalidExtToken"),
            (answer.Status, answer.Category));
        Assert.Equal(1, Installs(PlayerId(victim.Data)));
    }

    /// <summary>
    /// The test compares these labels as text. One that matches none of its conditions would send
    /// no credential at all to a server that has the key.
    /// </summary>
    public static TheoryData<string> RefusedImpersonators => new() { "no credential", "a player's session", "the claim without the key", "a wrong key", "a key the server lacks" };

    [Theory]
    [MemberData(nameof(RefusedImpersonators))]
    public async Task Impersonation_IsRefused_ToAnyoneButAnInternalCallerWithTheKey(string caller)
    {
        var victim = PlayerId(await Calls.Anonymous());
        var stranger = Token(await Calls.Anonymous());
        // In the excepted case the caller sends the very key that the next test sees accepted, so
        // the refusal must come from the server having none set.
        if (caller != "a key the server lacks") Server.InternalCallerKey = InternalKey;
        var headers = new Dictionary<string, string>();
        // The headers build up by case: the claim alone, then the claim with a wrong or an unset
        // key. The first two cases send neither header.
        if (caller is "the claim without the key" or "a wrong key" or "a key the server lacks") headers["auth-type"] = "app";
        if (caller == "a wrong key") headers["Authorization"] = "internal wrong-key";
        if (caller == "a key the server lacks") headers["Authorization"] = "internal " + InternalKey;

        var answer = await Calls.Send(HttpMethod.Post, "/wis/v1/token/impersonate", $$"""{"app_id":"42","wid":"{{victim}}"}""",
            caller == "a player's session" ? stranger : null, headers);

        Assert.Equal((HttpStatusCode.Unauthorized, "wis.auth.invalidToken"), (answer.Status, answer.Category));
        Assert.Equal(1, Installs(victim));
    }

    [Fact]
    public async Task Impersonation_ByAnInternalCallerWithTheKey_GivesALiveSessionOfThePlayer()
    {
        var victim = PlayerId(await Calls.Anonymous());
        Server.InternalCallerKey = InternalKey;

        var answer = await Calls.Send(HttpMethod.Post, "/wis/v1/token/impersonate", $$"""{"app_id":"42","wid":"{{victim}}"}""", null,
            new Dictionary<string, string> { ["auth-type"] = "app", ["Authorization"] = "internal " + InternalKey });

        Assert.Equal(victim, answer.Data.GetProperty("account").GetProperty("id").GetString());
        // The id in the answer would not show that the token works, so the store is asked which
        // player the token is live for.
        Assert.Equal(long.Parse(victim), Server.IdentityStore.PlayerOfLiveToken(answer.Data.GetProperty("token").GetProperty("token").GetString()));
    }

    [Theory]
    [InlineData("wrong")]
    [InlineData(null)]
    [InlineData("")]
    public async Task AMigration_WithoutTheOlderAccountsSecret_IsRefused(string? secret)
    {
        var first = await Calls.Post("migrate", Migration("d5-victim", "legacy-secret"));

        var refused = await Calls.Post("migrate", Migration("d5-victim", secret));
        // The right secret is tried again after the refusal, to show that the failed call neither
        // replaced the secret nor shut the owner out.
        var again = await Calls.Post("migrate", Migration("d5-victim", "legacy-secret"));

        Assert.Equal((HttpStatusCode.Unauthorized, "wis.auth.invalidToken"), (refused.Status, refused.Category));
        Assert.Equal(PlayerId(first.Data), PlayerId(again.Data));
        // One install from the first migration and one from the repeat; the refused call in
        // between adds none.
        Assert.Equal(2, Installs(PlayerId(first.Data)));
    }

    [Fact]
    public async Task AMigration_NamingMoreExternalLoginsThanItsCap_Is413_AndMakesNoAccount()
    {
        // One more than the cap, with a main login whose secret is usable, so that the number of
        // external logins is what gets the call refused.
        var externals = string.Join(",", Enumerable.Repeat("""{"type":"GG","secret":"no-such-token"}""", IdentityEndpoints.MaxExternalLogins + 1));
        var body = $$"""{"auth_login":{{Login("ANON", "d5-many", "legacy-secret")}},"external_logins":[{{externals}}],"partial_facebook_migration_enabled":false}""";

        var refused = await Calls.Post("migrate", body);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused.Status);
        Assert.Equal(0, Count("game_accounts"));
    }

    [Fact]
    public async Task AFirstMigration_WithoutASecret_MakesNoAccount()
    {
        var refused = await Calls.Post("migrate", Migration("d5-new", null));

        Assert.Equal((HttpStatusCode.Unauthorized, "wis.auth.invalidToken"), (refused.Status, refused.Category));
        Assert.Equal(0, Count("game_accounts"));
        // Looked up besides the account count, because a login could be left behind without an
        // account. The body says ANON, but the store is asked for LEGACY.
        Assert.Null(Server.IdentityStore.FindLogin("LEGACY", "d5-new"));
    }

    /// <summary>
    /// The code travels in a header and the body is empty. The whole answer is returned, so a
    /// caller can check a refusal's status or read the accessToken.
    /// </summary>
    private Task<Answer> Exchanged(string code) => Calls.Send(HttpMethod.Get, "/issuetoken", "",
        headers: new Dictionary<string, string> { ["app-id"] = "42", ["auth-code"] = code, ["network-id"] = "39" });

    private string Issued(string id) => Server.Identity.ProviderTokens.Issue(FacebookSdk.ProviderName, id);

    private static string FacebookLogin(string id, string? token) => $$"""{"login":{{Login("FB", id, token)}}}""";

    private static string Migration(string legacyId, string? secret) =>
        $$"""{"auth_login":{{Login("ANON", legacyId, secret)}},"partial_facebook_migration_enabled":false}""";

    /// <summary>
    /// A table name cannot be bound as an SQL parameter, so it is joined into the text; pass only
    /// fixed names.
    /// </summary>
    private long Count(string table) => Server.IdentityStore.Scalar("SELECT COUNT(*) FROM " + table);

    private long Installs(string playerId) => Server.IdentityStore.Scalar("SELECT COUNT(*) FROM installs WHERE player_id = $player", ("$player", long.Parse(playerId)));
}
