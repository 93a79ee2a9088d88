/*
 * Plays a stranger who names someone's address without proving it against the owner who later
 * proves it with a mailed code, and checks which account ends up with the address. Each test sends
 * real calls through the inherited Calls, then compares the answers with what Server.IdentityStore
 * holds. The proof arrives by a new sign-up, by the claimer's own token refresh, or by a confirmed
 * change of address. Codes are read from the server, so the call that mails one has to come before
 * the read.
 */
using System.Net;
using static LocalBackend.Tests.Identity.IdentityCalls;

namespace LocalBackend.Tests.Identity;

/// <summary>An address named without a proof is only a claim: the owner who later proves it gets an account of its own, and the claim goes.</summary>
public sealed class AddressClaimTests : IdentityBackend
{
    private const string Address = "owner@example.com";
    private const string StrangersPassword = "stranger-pw";

    /// <summary>
    /// Crosses two kinds of claim with two kinds of proof, which gives four cases. The proof names
    /// are only labels that the test compares to pick the body it sends.
    /// </summary>
    public static TheoryData<string, string> ClaimsAndProofs()
    {
        var data = new TheoryData<string, string>();
        foreach (var claim in new[] { "EMAIL_PASSWORD", "EMAIL_UNVERIFIED" })
        {
            foreach (var proof in new[] { "code login", "challenge answer" }) data.Add(claim, proof);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ClaimsAndProofs))]
    public async Task TheOwnersProof_WinsOverAStrangersClaim_WhoKeepsNoWayIntoTheOwnersAccount(string claim, string proof)
    {
        // Only a password claim carries a secret. The unverified one passes null.
        var stranger = await Calls.Post("account/create",
            $$"""{"login":{{Login(claim, Address, claim == "EMAIL_PASSWORD" ? StrangersPassword : null)}}}""");
        Assert.Equal(HttpStatusCode.OK, stranger.Status);
        var strangersUser = long.Parse(stranger.Data.GetProperty("user_account").GetProperty("id").GetString()!);

        var code = await Calls.MailedCode(Address);
        // The proof travels either as the login itself or beside a repeated unproven login, as the
        // answer to its challenge. Neither body carries install credentials, so nothing ties the
        // caller to the stranger's account.
        var owner = await Calls.Post("account/create", proof == "code login"
            ? $$"""{"login":{{Login("EMAIL_AUTHCODE", Address, code)}}}"""
            : $$"""{"login":{{Login("EMAIL_UNVERIFIED", Address)}},"security_challenge_login":{{Login("EMAIL_AUTHCODE", Address, code)}}}""");

        Assert.Equal(HttpStatusCode.OK, owner.Status);
        Assert.NotEqual(PlayerId(stranger.Data), PlayerId(owner.Data));
        Assert.True(owner.Data.GetProperty("user_account").GetProperty("email").GetProperty("verified").GetBoolean());
        Assert.Null(Server.IdentityStore.EmailOf(strangersUser));

        // The stranger's password and unproven logins reach nothing now; its session stays on its own account.
        var byPassword = await Calls.Post("account/recover", $$"""{"login":{{Login("EMAIL_PASSWORD", Address, StrangersPassword)}}}""");
        var byClaim = await Calls.Post("account/create", $$"""{"login":{{Login("EMAIL_UNVERIFIED", Address)}}}""");
        // The two refusals differ: the old password is judged as a wrong secret, while the bare
        // address is answered with a challenge because it is now held with proof.
        Assert.Equal((HttpStatusCode.Unauthorized, "wis.auth.codeInvalid"), (byPassword.Status, byPassword.Category));
        Assert.Equal((HttpStatusCode.Unauthorized, "wis.auth.securityChallenge"), (byClaim.Status, byClaim.Category));
        Assert.Equal(long.Parse(PlayerId(stranger.Data)), Server.IdentityStore.PlayerOfLiveToken(Token(stranger.Data)));
        // One install means the two refused calls above added none to the owner's account. The
        // count is taken before the recovery below, since a successful recovery adds an install of
        // its own.
        Assert.Equal(1, Server.IdentityStore.Scalar("SELECT COUNT(*) FROM installs WHERE player_id = $p", ("$p", long.Parse(PlayerId(owner.Data)))));

        // The owner's code reaches the owner's account from then on.
        var again = await Calls.Post("account/recover", $$"""{"login":{{Login("EMAIL_AUTHCODE", Address, await Calls.MailedCode(Address))}}}""");
        Assert.Equal(PlayerId(owner.Data), PlayerId(again.Data));
    }

    [Fact]
    public async Task AClaimerWhoProvesTheAddressFromItsOwnInstall_KeepsItsAccount_NowHoldingTheAddress()
    {
        var claimer = await Calls.Post("account/create", $$"""{"login":{{Login("EMAIL_UNVERIFIED", Address)}}}""");
        // No code is requested first: the sign-up with an unproven address is itself expected to
        // have mailed one.
        var code = Server.Identity.Codes.LastCode(Address);

        // The install credentials and token make the proof count for the claimer's existing
        // account, where a fresh account/create would have led to a separate one.
        var refreshed = await Calls.Post("token/refresh",
            $$"""{"install_credentials":{{Install(claimer.Data)}},"token":"{{Token(claimer.Data)}}","security_challenge_login":{{Login("EMAIL_AUTHCODE", Address, code)}}}""");
        var recovered = await Calls.Post("account/recover", $$"""{"login":{{Login("EMAIL_AUTHCODE", Address, await Calls.MailedCode(Address))}}}""");

        Assert.True(refreshed.Data.GetProperty("user_account").GetProperty("email").GetProperty("verified").GetBoolean());
        Assert.Equal(PlayerId(claimer.Data), PlayerId(recovered.Data));
    }

    [Fact]
    public async Task AnUnprovenClaim_DoesNotBlockTheOwnersChangeOfAddress_WhichTakesItFromTheClaimer()
    {
        var stranger = await Calls.Post("account/create", $$"""{"login":{{Login("EMAIL_PASSWORD", Address, StrangersPassword)}}}""");
        var owner = await Calls.Anonymous();

        // The update has to run first, because it mails the code that the confirmation reads back
        // through LastCode. Its 200 shows that an unproven claim does not make the address count
        // as taken.
        var update = await Calls.Put("user_account/email/update", $$"""{"login":{{Login("EMAIL_UNVERIFIED", Address)}},"install_credentials":{{Install(owner)}}}""",
            Token(owner));
        var confirmed = await Calls.Post("user_account/email/confirm_update",
            $$"""{"login":{{Login("EMAIL_AUTHCODE", Address, Server.Identity.Codes.LastCode(Address))}},"install_credentials":{{Install(owner)}}}""", Token(owner));
        var byPassword = await Calls.Post("account/recover", $$"""{"login":{{Login("EMAIL_PASSWORD", Address, StrangersPassword)}}}""");

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (update.Status, confirmed.Status));
        Assert.Equal(HttpStatusCode.Unauthorized, byPassword.Status);
        Assert.Null(Server.IdentityStore.EmailOf(long.Parse(stranger.Data.GetProperty("user_account").GetProperty("id").GetString()!)));
    }
}
