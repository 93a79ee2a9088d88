using System.Globalization;
using System.Net;
using LocalBackend.Identity;
using static LocalBackend.Tests.Identity.IdentityCalls;

namespace LocalBackend.Tests.Identity;

/// <summary>
/// Each kind of proof of an account (its password, a code mailed to its address, an older account's secret) is counted
/// apart: wrong guesses of one kind lock that kind alone, and a right proof of one kind clears none of another.
/// </summary>
public sealed class ProofKindTests : IdentityBackend
{
    private const string Address = "owner@example.com";
    private const string Password = "owners-password";

    private readonly MovableClock _clock = new();

    public ProofKindTests()
    {
        // Set before any test body runs, so codes and counts are dated by the clock that the tests
        // move.
        Server.IdentityStore.Clock = _clock;
    }

    [Fact]
    public async Task AClaimersWrongCodes_BetweenItsOwnRightPasswords_AreJudgedAtMostTheLimit()
    {
        Assert.Equal(HttpStatusCode.OK, (await Calls.Post("account/create", PasswordLogin(Address, "claimers-password"))).Status);
        // The code itself is not needed: the request only puts a real code outstanding while the
        // wrong ones are tried.
        await Calls.MailedCode(Address);
        var judged = 0;
        var locked = 0;

        for (var round = 0; round < 8; round++)
        {
            // Each round stops one short of the limit, so a right password that cleared the code
            // count would let every round be judged in full and nothing would lock.
            for (var guess = 0; guess < FailedAttempts.MaxFailures - 1; guess++)
            {
                // Multiplying the round by ten keeps the guesses distinct: round 2, guess 3 sends
                // number 23.
                var status = (await CodeLogin("account/recover", Address, Wrong(round * 10 + guess))).Status;
                if (status == HttpStatusCode.Unauthorized) judged++;
                if (status == HttpStatusCode.TooManyRequests) locked++;
            }

            // Must succeed even once the codes are locked, because the password has a count of its
            // own.
            Assert.Equal(HttpStatusCode.OK, (await Calls.Post("account/recover", PasswordLogin(Address, "claimers-password"))).Status);
        }

        // The limit holds over all eight rounds together, and each remaining guess was refused,
        // not judged.
        Assert.Equal(FailedAttempts.MaxFailures, judged);
        Assert.Equal(8 * (FailedAttempts.MaxFailures - 1) - judged, locked);
    }

    /// <summary>A stranger guesses one kind of the owner's proofs past the limit; the owner's right proof of another kind is served.</summary>
    [Theory]
    [InlineData("mailed code", "password")]
    [InlineData("password", "mailed code")]
    [InlineData("challenge answer", "password")]
    [InlineData("password", "challenge answer")]
    [InlineData("email change code", "password")]
    public async Task AStrangersWrongGuessesOfOneKind_LeaveTheOwnersProofOfAnother(string guessed, string proved)
    {
        var owner = await Calls.Post("account/create", PasswordLogin(Address, Password));
        Assert.Equal(HttpStatusCode.OK, owner.Status);
        var stranger = await Calls.Anonymous();
        // A change of address has to be pending for the stranger before there is a confirmation to
        // guess at.
        if (guessed == "email change code")
        {
            await Calls.Put("user_account/email/update", $$"""{"login":{{Login("EMAIL_AUTHCODE", Address)}}}""", Token(stranger));
        }

        // The bound is inclusive, so one guess more than the limit is sent and the guessed kind
        // ends up locked.
        for (var guess = 0; guess <= FailedAttempts.MaxFailures; guess++)
        {
            var answer = guessed switch
            {
                "mailed code" => await CodeLogin("account/recover", Address, Wrong(guess)),
                "password" => await Calls.Post("account/recover", PasswordLogin(Address, "guess-" + guess)),
                "challenge answer" => await Calls.Post("account/create",
                    $$"""{"login":{{Login("EMAIL_UNVERIFIED", Address)}},"security_challenge_login":{{Login("EMAIL_AUTHCODE", Address, Wrong(guess))}}}"""),
                _ => await Calls.Post("user_account/email/confirm_update", $$"""{"login":{{Login("EMAIL_AUTHCODE", Address, Wrong(guess))}}}""", Token(stranger)),
            };
            Assert.Contains(answer.Status, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests });
        }

        // A code is mailed only now, after the guessing, so the owner's proof is a fresh one that
        // the wrong guesses did not touch.
        var served = proved switch
        {
            "password" => await Calls.Post("account/recover", PasswordLogin(Address, Password)),
            "mailed code" => await CodeLogin("account/create", Address, await Calls.MailedCode(Address)),
            _ => await Calls.Post("account/create",
                $$"""{"login":{{Login("EMAIL_UNVERIFIED", Address)}},"security_challenge_login":{{Login("EMAIL_AUTHCODE", Address, await Calls.MailedCode(Address))}}}"""),
        };
        Assert.Equal(HttpStatusCode.OK, served.Status);
        // Recovering by password must lead back to the player created at the start, not merely
        // succeed.
        if (proved == "password") Assert.Equal(PlayerId(owner.Data), PlayerId(served.Data));
    }

    [Fact]
    public async Task ARightCode_InACallThatAlsoGaveAWrongOne_ClearsNoCount()
    {
        var answers = new List<HttpStatusCode>();
        for (var call = 0; call < 3; call++)
        {
            var code = await Calls.MailedCode(Address);
            // The right code logs in although the challenge code beside it is wrong. Two attempts
            // are taken per call, so the counts run 2, 4, and the third call would need 6, which
            // is past the limit.
            answers.Add((await Calls.Post("account/create",
                $$"""{"login":{{Login("EMAIL_AUTHCODE", Address, code)}},"security_challenge_login":{{Login("EMAIL_AUTHCODE", Address, Wrong(call))}}}""")).Status);
        }

        // Each call counts its wrong code and its right one, and clears neither.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], answers);
    }

    [Theory]
    [InlineData("code login")]
    [InlineData("challenge answer")]
    public async Task AMailedCode_ServesOnce(string use)
    {
        var code = await Calls.MailedCode(Address);
        async Task<Answer> Send() => use == "code login"
            ? await CodeLogin("account/create", Address, code)
            : await Calls.Post("account/create",
                $$"""{"login":{{Login("EMAIL_UNVERIFIED", Address)}},"security_challenge_login":{{Login("EMAIL_AUTHCODE", Address, code)}}}""");

        Assert.Equal(HttpStatusCode.OK, (await Send()).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send()).Status);
        // Using the code up holds across operations: one spent on creating does not recover
        // either.
        Assert.Equal(HttpStatusCode.Unauthorized, (await CodeLogin("account/recover", Address, code)).Status);
    }

    [Fact]
    public async Task AMailedCode_ExpiresAfterItsLifetime()
    {
        var early = await Calls.MailedCode("early@example.com");
        var late = await Calls.MailedCode("late@example.com");
        // Two addresses are used because a code serves once. At 14:59 the early code still works,
        // and one second later, at exactly 15:00, the late one is refused, so the lifetime
        // excludes its end.
        _clock.Advance(TimeSpan.FromMinutes(15) - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await CodeLogin("account/create", "early@example.com", early)).Status);

        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await CodeLogin("account/create", "late@example.com", late)).Status);
    }

    /// <summary>
    /// Codes mailed after the clock moved back, so that an older-dated code was mailed before them, each live its own
    /// lifetime and no longer: none serves past it, and none is mailed again in place of a fresh one.
    /// </summary>
    [Theory]
    [InlineData("another address")]
    [InlineData("the same address")]
    public async Task CodesMailedAfterTheClockMovedBack_ExpireAfterTheirOwnLifetime(string before)
    {
        await Calls.MailedCode(before == "the same address" ? Address : "before@example.com");
        // Say the first code is mailed at 12:00: the clock then reads 11:00, and the next codes
        // are dated earlier than one mailed before them. Expiry that stopped at the first live
        // code in mailing order would miss them.
        _clock.Advance(-TimeSpan.FromHours(1));
        var codes = new List<string>();
        // With the first code at the same address, this fills the outstanding limit exactly, so
        // the request below gets a new code only if expired ones are dropped.
        for (var request = 0; request < AuthCodes.MaxOutstanding - 1; request++) codes.Add(await Calls.MailedCode(Address));
        _clock.Advance(AuthCodes.Lifetime);

        var fresh = await Calls.MailedCode(Address);
        Assert.DoesNotContain(fresh, codes);
        // These refusals count as failures, so they must stay fewer than the lockout limit for the
        // fresh code to be served afterwards.
        foreach (var code in codes) Assert.Equal(HttpStatusCode.Unauthorized, (await CodeLogin("account/create", Address, code)).Status);
        Assert.Equal(HttpStatusCode.OK, (await CodeLogin("account/create", Address, fresh)).Status);
    }

    [Fact]
    public async Task AnAddressKeepsAFewOutstandingCodes_ARequestPastThemMailingTheNewestAgain_AndAUsedOneGivingWay()
    {
        var codes = new List<string>();
        for (var request = 0; request < AuthCodes.MaxOutstanding + 1; request++) codes.Add(await Calls.MailedCode(Address));
        // The request past the limit gets the newest code again, so the last two entries are
        // equal.
        Assert.Equal(codes[^2], codes[^1]);

        // Using the oldest code frees a place, which is why the next request yields a code not
        // seen before.
        Assert.Equal(HttpStatusCode.OK, (await CodeLogin("account/create", Address, codes[0])).Status);
        var fresh = await Calls.MailedCode(Address);
        Assert.DoesNotContain(fresh, codes);
        Assert.Equal(HttpStatusCode.Unauthorized, (await CodeLogin("account/recover", Address, codes[0])).Status);
        foreach (var code in new[] { codes[1], codes[2], fresh }) Assert.Equal(HttpStatusCode.OK, (await CodeLogin("account/recover", Address, code)).Status);
    }

    [Fact]
    public void ALockedKey_IsNotForgotten_ForOtherKeysInVolume()
    {
        var attempts = Server.Identity.Attempts;
        for (var failure = 0; failure < FailedAttempts.MaxFailures; failure++) Assert.True(attempts.TryTake("password:" + Address));

        // Sends more keys than the table holds. Results are ignored, since the later ones find no
        // room, and what matters is that none pushes out the locked key.
        for (var other = 0; other < attempts.MaxKeys + 32; other++) attempts.TryTake("password:other-" + other.ToString(CultureInfo.InvariantCulture));

        Assert.False(attempts.TryTake("password:" + Address));
    }

    [Fact]
    public async Task AFullTable_RefusesAKeyNotInIt_KeepsEveryCountedOne_AndTakesNewOnesAsWindowsPass()
    {
        var attempts = Server.Identity.Attempts;
        // Shrunk to four places, which the locked password key and the three code keys below fill.
        attempts.MaxKeys = 4;
        for (var failure = 0; failure < FailedAttempts.MaxFailures; failure++) Assert.True(attempts.TryTake("password:" + Address));
        for (var other = 0; other < 3; other++) Assert.True(attempts.TryTake("code:other-" + other.ToString(CultureInfo.InvariantCulture)));

        Assert.False(attempts.TryTake("code:newcomer@x.io"));
        // The same refusal seen from outside: a newcomer who has never failed gets the answer of a
        // locked key while the table is full.
        var refused = await CodeLogin("account/recover", "newcomer@x.io", "000000");
        Assert.Equal((HttpStatusCode.TooManyRequests, "wis.auth.tooManyAttempts"), (refused.Status, refused.Category));
        Assert.False(attempts.TryTake("password:" + Address));
        // A key already in the table needs no new place, so its second attempt is still taken.
        Assert.True(attempts.TryTake("code:other-0"));

        // Once the lockout has passed, old entries make room for the newcomer, and the locked key
        // may try again.
        _clock.Advance(FailedAttempts.Lockout);
        Assert.True(attempts.TryTake("code:newcomer@x.io"));
        Assert.True(attempts.TryTake("password:" + Address));
    }

    private Task<Answer> CodeLogin(string operation, string address, string code) =>
        Calls.Post(operation, $$"""{"login":{{Login("EMAIL_AUTHCODE", address, code)}}}""");

    private static string PasswordLogin(string address, string password) => $$"""{"login":{{Login("EMAIL_PASSWORD", address, password)}}}""";

    /// <summary>
    /// Pads to six digits, so 12 gives "x000012", and different numbers give different codes.
    /// </summary>
    private static string Wrong(int guess) => "x" + guess.ToString("D6", CultureInfo.InvariantCulture);
}
