using System.Globalization;
using System.Net;
using System.Text.Json;
using LocalBackend.Identity;
using static LocalBackend.Tests.Identity.IdentityCalls;

namespace LocalBackend.Tests.Identity;

/// <summary>
/// A stranger's ways round the proof counts that name the owner's account otherwise than the owner does, or reach its
/// code by other routes and calls: the count, the code and the account must be one and the same thing for each.
/// </summary>
public sealed class StrangerProofTests : IdentityBackend
{
    private const string Address = "owner@example.com";

    private readonly MovableClock _clock = new();

    public StrangerProofTests()
    {
        Server.IdentityStore.Clock = _clock;
    }

    /// <summary>
    /// A code the stranger holds for an address of its own that begins with the owner's, given once as its challenge
    /// answer and once, with the rest of that address in front of it, as the owner's code.
    /// </summary>
    [Theory]
    [InlineData("account/recover")]
    [InlineData("account/create")]
    [InlineData("account/info")]
    public async Task ACodeOfTheStrangersOwnAddress_NeverProvesTheOwnersAddress(string operation)
    {
        var owner = await ProvedOwner();
        var own = Address + "\n1";
        var held = await Calls.MailedCode(own);

        var answer = await Send(operation,
            $$"""{"login":{{Login("EMAIL_AUTHCODE", Address, "1\n" + held)}},"security_challenge_login":{{Login("EMAIL_AUTHCODE", own, held)}}}""");

        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
        Assert.False(answer.Body.TryGetProperty("data", out var data) && data.ToString().Contains(PlayerId(owner), StringComparison.Ordinal));
    }

    /// <summary>A newcomer reads its mail, and before it sends the code a stranger asks for more codes to the newcomer's address.</summary>
    [Theory]
    [InlineData("auth_code/request")]
    [InlineData("user_account/email/update")]
    public async Task CodesAStrangerHasMailedToTheNewcomer_LeaveTheCodeTheNewcomerRead(string route)
    {
        var read = await Calls.MailedCode(Address);
        var stranger = await Calls.Anonymous();

        for (var request = 0; request < 4 * AuthCodes.MaxOutstanding; request++)
        {
            var answer = route == "auth_code/request"
                ? await Calls.Post(route, $$"""{"login":{{Login("EMAIL_AUTHCODE", Address)}}}""")
                : await Calls.Put(route, $$"""{"login":{{Login("EMAIL_AUTHCODE", Address)}}}""", Token(stranger));
            Assert.Equal(HttpStatusCode.OK, answer.Status);
        }

        Assert.Equal(HttpStatusCode.OK, (await CodeLogin("account/create", Address, read)).Status);
    }

    /// <summary>
    /// The owner's address in other spellings is another address here, so it has a count, codes and an account of its
    /// own: guesses at one spelling lock no other, and no spelling's code or guess reaches the owner's account.
    /// </summary>
    [Theory]
    [InlineData("Owner@example.com")]
    [InlineData("owner@EXAMPLE.COM")]
    [InlineData("owner@example.com.")]
    [InlineData(" owner@example.com")]
    [InlineData("owner@example.com ")]
    [InlineData("owner+x@example.com")]
    [InlineData("owner%40example.com")]
    [InlineData("owner\uFF20example.com")]
    [InlineData("o\u0301wner@example.com")]
    [InlineData("owner@example.com\0")]
    [InlineData("owner\0@example.com")]
    public async Task AnotherSpellingOfTheOwnersAddress_IsCountedAndProvedApart(string spelling)
    {
        var owner = await ProvedOwner();
        var ownersCode = await Calls.MailedCode(Address);

        Assert.Equal(HttpStatusCode.Unauthorized, (await CodeLogin("account/recover", spelling, ownersCode)).Status);
        for (var guess = 0; guess < FailedAttempts.MaxFailures; guess++) await CodeLogin("account/recover", spelling, Wrong(guess));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await CodeLogin("account/recover", spelling, ownersCode)).Status);

        var signIn = await CodeLogin("account/recover", Address, ownersCode);
        Assert.Equal(HttpStatusCode.OK, signIn.Status);
        Assert.Equal(PlayerId(owner), PlayerId(signIn.Data));
        _clock.Advance(FailedAttempts.Lockout);
        var spelt = await CodeLogin("account/create", spelling, await Calls.MailedCode(spelling));
        Assert.Equal(HttpStatusCode.OK, spelt.Status);
        Assert.NotEqual(PlayerId(owner), PlayerId(spelt.Data));
    }

    /// <summary>Account info checks a code without using it up, and so is one more route of guesses counted with the others.</summary>
    [Theory]
    [InlineData("login")]
    [InlineData("security_challenge_login")]
    public async Task AccountInfo_CountsItsWrongCodes_WithTheSignInsOnes(string place)
    {
        await ProvedOwner();
        var code = await Calls.MailedCode(Address);
        Assert.Equal(HttpStatusCode.OK, (await Info(place, code)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Info(place, code)).Status);

        var answers = new List<HttpStatusCode>();
        for (var guess = 0; guess < FailedAttempts.MaxFailures + 2; guess++)
        {
            answers.Add((guess % 2 == 0 ? await Info(place, Wrong(guess)) : await CodeLogin("account/recover", Address, Wrong(guess))).Status);
        }

        Assert.Equal(FailedAttempts.MaxFailures, answers.Count(s => s == HttpStatusCode.Unauthorized));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Info(place, code)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await CodeLogin("account/recover", Address, code)).Status);
    }

    /// <summary>One code sent by many devices at once, through each route that uses a code up: one call is served.</summary>
    [Theory]
    [InlineData("login")]
    [InlineData("challenge answer")]
    [InlineData("login and challenge answer")]
    public async Task OneCode_SentByManyAtOnce_ServesOneCall(string place)
    {
        await ProvedOwner();
        var code = await Calls.MailedCode(Address);
        var body = place switch
        {
            "login" => $$"""{"login":{{Login("EMAIL_AUTHCODE", Address, code)}}}""",
            "challenge answer" => $$"""{"login":{{Login("EMAIL_UNVERIFIED", Address)}},"security_challenge_login":{{Login("EMAIL_AUTHCODE", Address, code)}}}""",
            _ => $$"""{"login":{{Login("EMAIL_AUTHCODE", Address, code)}},"security_challenge_login":{{Login("EMAIL_AUTHCODE", Address, code)}}}""",
        };

        // A call that gives the code twice counts two checks; the calls stay under the limit whatever their order.
        var answers = await AtOnce.Run(place.Contains("and", StringComparison.Ordinal) ? 2 : FailedAttempts.MaxFailures - 1, _ => Calls.Post("account/recover", body));

        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
    }

    /// <summary>The clock moved back leaves every count standing: a stranger's locked count is not young again.</summary>
    [Fact]
    public async Task TheClockMovedBack_KeepsALockedCount()
    {
        await ProvedOwner();
        for (var guess = 0; guess < FailedAttempts.MaxFailures; guess++) await CodeLogin("account/recover", Address, Wrong(guess));

        _clock.Advance(-TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await CodeLogin("account/recover", Address, Wrong(9))).Status);
        _clock.Advance(TimeSpan.FromHours(1) + FailedAttempts.Lockout - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await CodeLogin("account/recover", Address, Wrong(9))).Status);
    }

    /// <summary>Addresses of every width at the cap and past it, in UTF-16 units as the cap counts them; none is a fault.</summary>
    [Theory]
    [InlineData("a", 254, HttpStatusCode.OK)]
    [InlineData("a", 255, HttpStatusCode.BadRequest)]
    [InlineData("\u00e9", 254, HttpStatusCode.OK)]
    [InlineData("\u4e2d", 254, HttpStatusCode.OK)]
    [InlineData("\u4e2d", 255, HttpStatusCode.BadRequest)]
    [InlineData("\U0001F600", 127, HttpStatusCode.OK)]
    [InlineData("\U0001F600", 128, HttpStatusCode.BadRequest)]
    public async Task AnAddressAtOrPastTheCap_InAnyWidthOfCharacter_IsTakenOrRefusedWhole(string unit, int count, HttpStatusCode expected)
    {
        var address = string.Concat(Enumerable.Repeat(unit, count));

        var request = await Calls.Post("auth_code/request", $$"""{"login":{{Login("EMAIL_AUTHCODE", address)}}}""");
        Assert.Equal(expected, request.Status);
        if (expected != HttpStatusCode.OK) return;
        Assert.Equal(HttpStatusCode.OK, (await CodeLogin("account/create", address, Server.Identity.Codes.LastCode(address)!)).Status);
    }

    /// <summary>Escapes that name no character (a lone surrogate) in an address are bad input, not a fault, and join no other address's count.</summary>
    [Theory]
    [InlineData("auth_code/request")]
    [InlineData("account/recover")]
    public async Task AnAddressWithALoneSurrogate_IsRefusedAsBadInput(string operation)
    {
        var answer = await Calls.Post(operation, """{"login":{"type":"EMAIL_AUTHCODE","id":"own\ud800er@example.com","secret":"000000"}}""");

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
    }

    private async Task<JsonElement> ProvedOwner()
    {
        var owner = await CodeLogin("account/create", Address, await Calls.MailedCode(Address));
        Assert.Equal(HttpStatusCode.OK, owner.Status);
        return owner.Data;
    }

    private Task<Answer> Info(string place, string code) => place == "login"
        ? Calls.Put("account/info", $$"""{"login":{{Login("EMAIL_AUTHCODE", Address, code)}}}""")
        : Calls.Put("account/info", $$"""{"login":{{Login("EMAIL_UNVERIFIED", Address)}},"security_challenge_login":{{Login("EMAIL_AUTHCODE", Address, code)}}}""");

    private Task<Answer> Send(string operation, string body) => operation == "account/info" ? Calls.Put(operation, body) : Calls.Post(operation, body);

    private Task<Answer> CodeLogin(string operation, string address, string code) =>
        Calls.Post(operation, $$"""{"login":{{Login("EMAIL_AUTHCODE", address, code)}}}""");

    private static string Wrong(int guess) => "x" + guess.ToString("D6", CultureInfo.InvariantCulture);
}
