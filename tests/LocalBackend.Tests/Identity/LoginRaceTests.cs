/*
 * Sends the same new login from sixteen devices at once and checks that the store ends up as if
 * the calls had come one by one. Each test repeats the race with a fresh login a trial, releases
 * the calls through AllAtOnce, checks every answer, and finally counts rows over all trials. Those
 * totals need a store that starts empty and is shared by no other test. A half-finished race shows
 * as a second player, a second winner or a surplus row.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Tests.Identity;

/// <summary>One login used from many devices at once: every call released together by one gate.</summary>
public sealed class LoginRaceTests : BackendOnDisk
{
    /// <summary>
    /// No leading slash: it is appended directly to BaseUrl, which ends in one.
    /// </summary>
    private const string App = "wis/v2/app/42/";
    private const int Devices = 16;

    // A lost race showed in about one trial of three before calls became one transaction each.
    private const int Trials = 12;

    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public LoginRaceTests()
        : base("backend-login-race")
    {
    }

    protected override void Dispose(bool disposing)
    {
        // The client is released before the base class does its own teardown.
        _http.Dispose();
        base.Dispose(disposing);
    }

    [Fact]
    public async Task Create_WithOneNewLogin_FromManyDevicesAtOnce_GivesThemAllOneUserAndOneGameAccount()
    {
        for (var trial = 0; trial < Trials; trial++)
        {
            // Built once a trial, so all devices send the very same login and secret.
            var body = "{\"login\":" + Login(trial) + "}";

            var answers = await AllAtOnce(_ => Send(HttpMethod.Post, "account/create", body, null));

            Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
            var players = answers.Select(a => a.Body.GetProperty("data").GetProperty("game_account").GetProperty("player_id").GetString()).Distinct();
            // Every device must be told the same player, whichever call created it.
            Assert.Single(players);
        }

        // Twelve trials leave 12 users and 12 game accounts, but 12 * 16 = 192 installs, as each
        // device gets one of its own.
        Assert.Equal(Trials, Server.IdentityStore.Scalar("SELECT COUNT(*) FROM users"));
        Assert.Equal(Trials, Server.IdentityStore.Scalar("SELECT COUNT(*) FROM game_accounts"));
        Assert.Equal(Trials * Devices, Server.IdentityStore.Scalar("SELECT COUNT(*) FROM installs"));
    }

    [Fact]
    public async Task Attach_OfOneNewLogin_FromManyAccountsAtOnce_BindsItToOne_AndTellsTheOthersWhose_ItIs()
    {
        for (var trial = 0; trial < Trials; trial++)
        {
            var guests = new List<JsonElement>();
            // The guest accounts are made one after another beforehand, so that only the attach
            // calls race.
            for (var i = 0; i < Devices; i++) guests.Add((await Send(HttpMethod.Post, "account/create", "{}", null)).Body.GetProperty("data"));
            var login = Login(trial);

            // Each device sends its own install and token; only the login is common to all.
            var answers = await AllAtOnce(i => Send(HttpMethod.Put, "account/attach",
                "{\"login\":" + login + ",\"install_credentials\":" + guests[i].GetProperty("install_credentials").GetRawText() + "}",
                guests[i].GetProperty("wis_token").GetProperty("token").GetString()));

            // Exactly one call may succeed; the other fifteen are checked below.
            var winner = Assert.Single(answers, a => a.Status == HttpStatusCode.OK).Body.GetProperty("data").GetProperty("game_account").GetProperty("player_id").GetString();
            foreach (var refused in answers.Where(a => a.Status != HttpStatusCode.OK))
            {
                Assert.Equal(HttpStatusCode.Conflict, refused.Status);
                var error = refused.Body.GetProperty("error_data");
                Assert.Equal("wis.account.extLoginAttachedToDifferentAccount", error.GetProperty("category").GetString());
            }

            // Signing in with the login afterwards shows which account the store really bound it
            // to, not just what the winner was told.
            var recovered = await Send(HttpMethod.Post, "account/recover", "{\"login\":" + login + "}", null);
            Assert.Equal(winner, recovered.Body.GetProperty("data").GetProperty("game_account").GetProperty("player_id").GetString());
        }

        // The 192 guests have no user of their own and a refused attach creates none, which leaves
        // one user a trial.
        Assert.Equal(Trials, Server.IdentityStore.Scalar("SELECT COUNT(*) FROM users"));
    }

    [Fact]
    public async Task Create_WithOneNewUnverifiedAddress_FromManyDevicesAtOnce_GivesItsAccountToTheFirstOnly()
    {
        for (var trial = 0; trial < Trials; trial++)
        {
            // This login carries no secret, so nothing tells the devices apart: the first claims
            // the address and the rest are challenged to prove it.
            var body = "{\"login\":{\"type\":\"EMAIL_UNVERIFIED\",\"id\":\"race-" + trial + "@example.com\"}}";

            var answers = await AllAtOnce(_ => Send(HttpMethod.Post, "account/create", body, null));

            Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
            Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK),
                a => Assert.Equal("wis.auth.securityChallenge", a.Body.GetProperty("error_data").GetProperty("category").GetString()));
        }

        Assert.Equal(Trials, Server.IdentityStore.Scalar("SELECT COUNT(*) FROM users"));
        // One install a trial, not sixteen: a challenged create must leave nothing behind.
        Assert.Equal(Trials, Server.IdentityStore.Scalar("SELECT COUNT(*) FROM installs"));
    }

    /// <summary>
    /// The trial number makes the identity new each time. The issued secret can be used repeatedly,
    /// by all devices and again by the recover call.
    /// </summary>
    private string Login(int trial) => "{\"type\":\"FB\",\"id\":\"fb-" + trial + "\",\"secret\":\"" + Server.Identity.ProviderTokens.Issue("FB", "fb-" + trial) + "\"}";

    /// <summary>Every device's call, held at one gate and released together.</summary>
    private static Task<(HttpStatusCode Status, JsonElement Body)[]> AllAtOnce(Func<int, Task<(HttpStatusCode Status, JsonElement Body)>> call) =>
        AtOnce.Run(Devices, call);

    /// <summary>
    /// Takes the operation without the app's prefix; a null token sends no Authorization header.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> Send(HttpMethod method, string operation, string body, string? token)
    {
        using var message = new HttpRequestMessage(method, Server.BaseUrl + App + operation) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null) message.Headers.TryAddWithoutValidation("Authorization", "token " + token);
        using var response = await _http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text.Length == 0 ? "{}" : text);
        // The clone outlives the document, which is disposed on return.
        return (response.StatusCode, document.RootElement.Clone());
    }
}
