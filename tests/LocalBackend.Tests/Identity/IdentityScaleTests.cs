using System.Diagnostics;
using System.Globalization;
using System.Net;
using Xunit.Abstractions;
using static LocalBackend.Tests.Identity.IdentityCalls;

namespace LocalBackend.Tests.Identity;

/// <summary>
/// Accounts cost a stranger nothing to make, and every identity call waits for the store's lock: a call's look-ups
/// must not grow with the accounts others made. Alone in the flood collection: it compares the calls' own times.
/// </summary>
[Collection(nameof(FloodTests))]
public sealed class IdentityScaleTests : IdentityBackend
{
    private const int Accounts = 200_000;
    private const int CallsARound = 20;

    private readonly ITestOutputHelper _output;

    public IdentityScaleTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public async Task ACallsLookUps_DoNotGrowWithTheAccountsStrangersMade()
    {
        var session = await Calls.Anonymous();
        await Round(session, "warm");
        var few = await Fastest(session, "few");

        Fill();
        var many = await Fastest(session, "many");

        _output.WriteLine($"{CallsARound * 4} calls: {few.TotalMilliseconds:F0} ms with a few accounts, {many.TotalMilliseconds:F0} ms with {Accounts} more");
        // A look-up that reads every account takes tens of milliseconds here; one by an index stays near the first time.
        Assert.True(many < few * 10 || many < TimeSpan.FromMilliseconds(CallsARound * 4 * 2), $"{many.TotalMilliseconds:F0} ms against {few.TotalMilliseconds:F0} ms");
    }

    /// <summary>As many accounts as strangers' anonymous creates and address claims leave, each with its user, login and install.</summary>
    private void Fill()
    {
        var store = Server.IdentityStore;
        var (user, player, install) = (store.Scalar("SELECT MAX(user_id) FROM users"), store.Scalar("SELECT MAX(player_id) FROM game_accounts"),
            store.Scalar("SELECT MAX(install_id) FROM installs"));
        const string Numbers = "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $count) ";
        var count = ("$count", (object?)Accounts);
        store.Execute(Numbers + "INSERT INTO users (user_id, sso_token, sso_issued_at) SELECT $user + i, 'sso-' || i, 0 FROM n", count, ("$user", user));
        store.Execute(Numbers + "INSERT INTO game_accounts (player_id, app_id, user_id) SELECT $player + 1000 * i, '42', $user + i FROM n", count,
            ("$player", player), ("$user", user));
        store.Execute(Numbers + "INSERT INTO logins (kind, identity, user_id) SELECT 'EMAIL_UNVERIFIED', 'filler-' || i || '@x.io', $user + i FROM n", count,
            ("$user", user));
        store.Execute(Numbers + """
            INSERT INTO installs (install_id, secret, player_id, token, issued_at, expires_at)
            SELECT $install + i, 'secret-' || i, $player + 1000 * i, 'token-' || i, 0, 4102444800 FROM n
            """, count, ("$install", install), ("$player", player));
    }

    /// <summary>The fastest of three rounds, so a moment of another process's load does not decide.</summary>
    private async Task<TimeSpan> Fastest(System.Text.Json.JsonElement session, string tag)
    {
        var fastest = TimeSpan.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var watch = Stopwatch.StartNew();
            await Round(session, tag + round.ToString(CultureInfo.InvariantCulture));
            fastest = watch.Elapsed < fastest ? watch.Elapsed : fastest;
        }

        return fastest;
    }

    /// <summary>Calls that look an address, a user or a session up: the user-account check, a claim, an e-mail change and a sign-in by code.</summary>
    private async Task Round(System.Text.Json.JsonElement session, string tag)
    {
        for (var call = 0; call < CallsARound; call++)
        {
            var address = tag + "-" + call.ToString(CultureInfo.InvariantCulture) + "@x.io";
            Assert.Equal(HttpStatusCode.OK, (await Calls.Put("user_account/exists", $$"""{"login":{{Login("EMAIL_UNVERIFIED", address)}}}""")).Status);
            Assert.Equal(HttpStatusCode.OK, (await Calls.Post("account/create", $$"""{"login":{{Login("EMAIL_UNVERIFIED", address)}}}""")).Status);
            Assert.Equal(HttpStatusCode.OK, (await Calls.Put("user_account/email/update", $$"""{"login":{{Login("EMAIL_AUTHCODE", "new-" + address)}}}""", Token(session))).Status);
            var code = Server.Identity.Codes.LastCode(address)!;
            Assert.Equal(HttpStatusCode.OK, (await Calls.Post("account/create", $$"""{"login":{{Login("EMAIL_AUTHCODE", address, code)}}}""")).Status);
        }
    }
}
