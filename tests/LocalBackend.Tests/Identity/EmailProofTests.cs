/*
 * Checks that an address held by an account opens that account only to a caller with the mailed
 * code or the password set on it. Every test starts its own server, signs up a victim or a guest
 * through Send, tries logins over HTTP, and then counts rows in the identity store to see that
 * refusals left nothing behind. SignUp, MailedCode and Login build the requests, while Data, Token
 * and PlayerId pick values out of the answers. Sign-ups for one address go through the constant
 * Address, so the helpers share it without passing it along.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Tests.Identity;

/// <summary>An address an account holds is reached only with its proof: the code mailed to it, or the password its account set.</summary>
public sealed class EmailProofTests : IDisposable
{
    private const string App = "/wis/v2/app/42/";
    private const string Address = "victim@example.com";
    private const string Password = "secret-1";

    /// <summary>
    /// The long timeout belongs to the client alone. xUnit makes a new instance of the class for
    /// each test case, so each case gets its own client and server, and no account carries over.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private readonly BackendServer _server = BackendServer.StartNew();

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>How the victim signed up: by an unverified address, by the mailed code, or with a password.</summary>
    public static TheoryData<string> SignUps => new() { "EMAIL_UNVERIFIED", "EMAIL_AUTHCODE", "EMAIL_PASSWORD" };

    /// <summary>
    /// Pairs three sign-up kinds with eight attempts, which gives 24 cases. Logins are stored as
    /// finished JSON text, so the data can be built before any server exists.
    /// </summary>
    public static TheoryData<string, string, string, string> Attempts()
    {
        var data = new TheoryData<string, string, string, string>();
        (string Operation, string Login, string Category)[] attempts =
        [
            ("account/create", Login("EMAIL_UNVERIFIED"), "wis.auth.securityChallenge"),
            ("account/recover", Login("EMAIL_UNVERIFIED"), "wis.auth.securityChallenge"),
            ("account/info", Login("EMAIL_UNVERIFIED"), "wis.auth.securityChallenge"),
            ("account/attach", Login("EMAIL_UNVERIFIED"), "wis.auth.securityChallenge"),
            ("account/recover", Login("EMAIL_PASSWORD", "wrong"), "wis.auth.codeInvalid"),
            ("account/create", Login("EMAIL_PASSWORD", "wrong"), "wis.auth.codeInvalid"),
            ("account/recover", Login("EMAIL_PASSWORD"), "wis.auth.codeInvalid"),
            ("account/recover", Login("EMAIL_AUTHCODE", "000000x"), "wis.auth.codeInvalid"),
        ];
        // Every attempt must fail alike for each sign-up kind. A victim who never set a password
        // refuses a password login with the same category as one who did, so the answer does not
        // tell them apart.
        foreach (var signUp in SignUps)
        {
            foreach (var (operation, login, category) in attempts) data.Add(signUp, operation, login, category);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Attempts))]
    public async Task AStranger_WithoutTheProof_GetsNoSessionOnTheHoldersAccount(string signUp, string operation, string login, string category)
    {
        var victim = await SignUp(signUp);
        // An empty body makes a guest account, which gives the stranger a valid session of its
        // own. Only account/attach sends it, but the last assertion reads it in every case.
        var stranger = Data(await Send(HttpMethod.Post, "account/create", "{}"));

        // Attaching needs the caller's install credentials and token, so it has its own body. Of
        // the remaining operations account/info is a PUT and the others are POSTs.
        var (status, body) = operation == "account/attach"
            ? await Send(HttpMethod.Put, operation, $$"""{"login":{{login}},"install_credentials":{{stranger.GetProperty("install_credentials").GetRawText()}}}""",
                Token(stranger))
            : await Send(operation == "account/info" ? HttpMethod.Put : HttpMethod.Post, operation, $$"""{"login":{{login}}}""");

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        var error = body.GetProperty("error_data");
        Assert.Equal(category, error.GetProperty("category").GetString());
        if (category == "wis.auth.securityChallenge")
        {
            // The challenge has to name the address to which the code goes, so the caller knows
            // where the proof can be found.
            Assert.Equal(Address, error.GetProperty("detail").GetProperty("security_challenge_options").GetProperty("email_authcode").GetProperty("id").GetString());
        }

        // The one install is from the victim's own sign-up, so the refused attempt added none. The
        // null UserId then shows that the stranger's guest install was not bound to a user either,
        // which matters most for account/attach.
        Assert.Equal(1, Installs(victim));
        Assert.Null(_server.IdentityStore.FindInstallByToken(Token(stranger))!.UserId);
    }

    [Fact]
    public async Task TheMailedCode_ReachesTheHoldersAccount_InTheLogin_OrAsTheChallengesAnswer()
    {
        var victim = await SignUp("EMAIL_AUTHCODE");

        // A new code is mailed for each of the two logins, and each is awaited inside the string
        // before its request goes out. The second login therefore does not depend on whether a
        // used code still works.
        var recovered = await Send(HttpMethod.Post, "account/recover", $$"""{"login":{{Login("EMAIL_AUTHCODE", await MailedCode())}}}""");
        var created = await Send(HttpMethod.Post, "account/create",
            $$"""{"login":{{Login("EMAIL_UNVERIFIED")}},"security_challenge_login":{{Login("EMAIL_AUTHCODE", await MailedCode())}}}""");

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (recovered.Status, created.Status));
        Assert.Equal([PlayerId(victim), PlayerId(victim)], new[] { PlayerId(Data(recovered)), PlayerId(Data(created)) });
        Assert.True(Data(created).GetProperty("user_account").GetProperty("email").GetProperty("verified").GetBoolean());
        // A proved address asks for no further verification.
        Assert.False(Data(created).TryGetProperty("verification_method", out _));
        // The sign-up, the recovery and the second create each add an install to the same player,
        // 1 + 1 + 1 = 3.
        Assert.Equal(3, Installs(victim));
    }

    [Fact]
    public async Task ThePasswordTheAccountSet_ReachesIt_AndALoginWithoutOneMakesNoAccount()
    {
        var victim = await SignUp("EMAIL_PASSWORD");

        var recovered = await Send(HttpMethod.Post, "account/recover", $$"""{"login":{{Login("EMAIL_PASSWORD", Password)}}}""");
        var exists = await Send(HttpMethod.Put, "user_account/exists", $$"""{"login":{{Login("EMAIL_UNVERIFIED")}}}""");
        // This login names another address and has no secret key at all. It is refused as
        // malformed with 400, not as a wrong password with 401, and the user count below stays at
        // the victim's single row.
        var withoutPassword = await Send(HttpMethod.Post, "account/create", """{"login":{"type":"EMAIL_PASSWORD","id":"other@example.com"}}""");

        Assert.Equal(PlayerId(victim), PlayerId(Data(recovered)));
        Assert.True(Data(exists).GetProperty("user_account_exists").GetBoolean());
        Assert.Equal(HttpStatusCode.BadRequest, withoutPassword.Status);
        Assert.Equal("wis.request.malformed", withoutPassword.Body.GetProperty("error_data").GetProperty("category").GetString());
        Assert.Equal(1, _server.IdentityStore.Scalar("SELECT COUNT(*) FROM users"));
    }

    [Fact]
    public async Task AnAttachedPasswordLogin_SetsThePassword_ThatThenReachesTheAccount()
    {
        var guest = Data(await Send(HttpMethod.Post, "account/create", "{}"));
        var credentials = guest.GetProperty("install_credentials").GetRawText();

        // The attach without a secret goes first to show that it is refused and leaves the guest's
        // credentials and token usable for the proper attach that follows.
        var bare = await Send(HttpMethod.Put, "account/attach", $$"""{"login":{{Login("EMAIL_PASSWORD")}},"install_credentials":{{credentials}}}""", Token(guest));
        var attached = await Send(HttpMethod.Put, "account/attach", $$"""{"login":{{Login("EMAIL_PASSWORD", Password)}},"install_credentials":{{credentials}}}""",
            Token(guest));
        var recovered = await Send(HttpMethod.Post, "account/recover", $$"""{"login":{{Login("EMAIL_PASSWORD", Password)}}}""");

        Assert.Equal((HttpStatusCode.BadRequest, HttpStatusCode.OK), (bare.Status, attached.Status));
        Assert.Equal(PlayerId(guest), PlayerId(Data(recovered)));
    }

    /// <summary>
    /// Asserts the 200 here, so a failed sign-up shows up at its source and not as a missing
    /// property later. An unverified sign-up gets a null secret, which Login leaves out.
    /// </summary>
    private async Task<JsonElement> SignUp(string kind)
    {
        var secret = kind switch
        {
            "EMAIL_AUTHCODE" => await MailedCode(),
            "EMAIL_PASSWORD" => Password,
            _ => null,
        };
        var (status, body) = await Send(HttpMethod.Post, "account/create", $$"""{"login":{{Login(kind, secret)}}}""");
        Assert.Equal(HttpStatusCode.OK, status);
        return Data(body);
    }

    /// <summary>
    /// Requests a code and reads it from the server in place of a mailbox. The request's own status
    /// is not checked, so the result relies on LastCode holding a code for Address.
    /// </summary>
    private async Task<string> MailedCode()
    {
        await Send(HttpMethod.Post, "auth_code/request", $$"""{"login":{{Login("EMAIL_AUTHCODE")}}}""");
        return _server.Identity.Codes.LastCode(Address)!;
    }

    private long Installs(JsonElement account) =>
        _server.IdentityStore.Scalar("SELECT COUNT(*) FROM installs WHERE player_id = $player", ("$player", long.Parse(PlayerId(account))));

    /// <summary>
    /// With no secret the key is left out altogether, not written as null, so the server sees a
    /// login that lacks one. Serialising a dictionary also takes care of escaping.
    /// </summary>
    private static string Login(string kind, string? secret = null) =>
        JsonSerializer.Serialize(secret is null ? new Dictionary<string, string> { ["type"] = kind, ["id"] = Address } :
            new Dictionary<string, string> { ["type"] = kind, ["id"] = Address, ["secret"] = secret });

    private static JsonElement Data(JsonElement body) => body.GetProperty("data");

    private static JsonElement Data((HttpStatusCode Status, JsonElement Body) answer) => answer.Body.GetProperty("data");

    private static string Token(JsonElement account) => account.GetProperty("wis_token").GetProperty("token").GetString()!;

    private static string PlayerId(JsonElement account) => account.GetProperty("game_account").GetProperty("player_id").GetString()!;

    /// <summary>
    /// App loses its leading slash before it is appended, so the separator has to come from
    /// BaseUrl. An empty answer gives a default JsonElement, on which GetProperty throws, so
    /// callers should check the status first. Clone detaches the element from its document and lets
    /// it outlive this method.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> Send(HttpMethod method, string operation, string body, string? token = null)
    {
        using var message = new HttpRequestMessage(method, _server.BaseUrl + App.TrimStart('/') + operation) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null) message.Headers.TryAddWithoutValidation("Authorization", "token " + token);
        using var response = await _http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }
}
