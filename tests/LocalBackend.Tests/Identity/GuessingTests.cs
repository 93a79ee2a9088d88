/*
 * Measures and bounds what wrong guesses at a login's secret can do: how long they delay another
 * player, how many are judged before a 429, and what clears or escapes the count. Expected numbers
 * are taken from FailedAttempts.MaxFailures and FailedAttempts.Lockout, so the tests follow those
 * limits when they change. The store runs on a clock the tests own, and they advance it to end a
 * lockout without waiting. Small helpers build the password, code, migration and confirmation
 * calls, and the tests judge the status and category that come back.
 */
using System.Diagnostics;
using System.Net;
using LocalBackend.Identity;
using LocalBackend.Tests.Bounds;
using static LocalBackend.Tests.Identity.IdentityCalls;

namespace LocalBackend.Tests.Identity;

/// <summary>Guesses at a login's proof are slow only for the guesser, and bounded per address and older account.</summary>
public sealed class GuessingTests : IdentityBackend
{
    private const string Password = "right-password";

    private readonly MovableClock _clock = new();

    /// <summary>
    /// The base constructor has already started the server by now, so its clock can be replaced
    /// before any test makes a call.
    /// </summary>
    public GuessingTests()
    {
        Server.IdentityStore.Clock = _clock;
    }

    [Fact]
    public async Task EightConnectionsGuessingPasswords_DoNotHoldAnotherPlayersCall_PastASecond()
    {
        const int Guessers = 8;
        const int AddressesEach = 2;
        // Creates 16 accounts, g0 to g15, because each guesser needs two addresses of its own.
        // Guesser 3, for example, works on g6 and g7.
        await Task.WhenAll(Enumerable.Range(0, Guessers * AddressesEach).Select(i => Calls.Post("account/create", PasswordLogin($"g{i}@example.com", Password))));
        var player = await Calls.Anonymous();

        // WhenAll enumerates the lazy Select, which sets all eight guessers going. The task is
        // deliberately not awaited yet, so the refreshes below run beside them.
        var guessing = Task.WhenAll(Enumerable.Range(0, Guessers).Select(async i =>
        {
            var answers = new List<HttpStatusCode>();
            // Below the lockout of each address, so every guess is hashed.
            for (var guess = 0; guess < AddressesEach * (FailedAttempts.MaxFailures - 1); guess++)
            {
                var address = $"g{i * AddressesEach + guess % AddressesEach}@example.com";
                answers.Add((await Calls.Post("account/recover", PasswordLogin(address, "guess-" + guess))).Status);
            }

            return answers;
        }));
        async Task Refresh()
        {
            var answer = await Calls.Post("token/refresh", $$"""{"install_credentials":{{Install(player)}},"token":"{{Token(player)}}"}""");
            Assert.Equal(HttpStatusCode.OK, answer.Status);
            // Carries the newest token into the next refresh. The local function updates the
            // captured player, so its calls have to run one after another.
            player = JsonMerge(player, answer.Data);
        }

        var waits = new List<TimeSpan>();
        // The count check guarantees at least one measurement even if the guesses finish before
        // the first refresh.
        while (!guessing.IsCompleted || waits.Count == 0)
        {
            var watch = Stopwatch.StartNew();
            await Refresh();
            waits.Add(watch.Elapsed);
        }

        // Awaiting the guesses here also ensures they are over before the refresh is timed alone
        // below. A 429 in the list would mean that a guess was turned away without being hashed.
        Assert.All((await guessing).SelectMany(a => a), status => Assert.Equal(HttpStatusCode.Unauthorized, status));
        // Judged against the same calls alone in this run, so a loaded machine's stretch of both does not decide it.
        NeighbourWait.Judge("another player's refresh beside the guesses", waits, await NeighbourWait.Alone(Refresh, waits.Count), k: 3);
    }

    public static TheoryData<string> GuessedLogins => new() { "address by password", "address by code", "older account" };

    [Theory]
    [MemberData(nameof(GuessedLogins))]
    public async Task RepeatedFailures_ForOneLogin_Answer429_UntilTheLockoutHasPassed(string login)
    {
        // Returns functions, not answers, so each use sends a fresh request and the same login can
        // be tried before, during and after the lockout.
        var (right, wrong, other) = await Login(login);
        for (var failure = 0; failure < FailedAttempts.MaxFailures; failure++)
        {
            var refused = await wrong();
            // The kinds of login do not share one refusal status, so either is accepted. What
            // matters is that none is a 429 before the limit is reached.
            Assert.Contains(refused.Status, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.NotFound });
        }

        var locked = await right();
        // Even the right proof is refused while locked. Otherwise a guesser could keep trying and
        // learn from the one answer that differs.
        Assert.Equal((HttpStatusCode.TooManyRequests, "wis.auth.tooManyAttempts"), (locked.Status, locked.Category));
        Assert.Equal(FailedAttempts.Lockout, locked.RetryAfter);
        // The second login comes from the same client, so its success shows that the count belongs
        // to the login and not to the caller.
        Assert.Equal(HttpStatusCode.OK, (await other()).Status);

        _clock.Advance(FailedAttempts.Lockout);
        Assert.Equal(HttpStatusCode.OK, (await right()).Status);
        // A success starts the count again.
        Assert.NotEqual(HttpStatusCode.TooManyRequests, (await wrong()).Status);
        Assert.Equal(HttpStatusCode.OK, (await right()).Status);
    }

    [Fact]
    public async Task RacingGuesses_AreCountedAsTheyStart_SoNoMoreThanTheBoundAreJudged()
    {
        await Calls.Post("account/create", PasswordLogin("raced@example.com", Password));

        // Sends three times the limit at once. If failures were counted only after judging, more
        // than MaxFailures guesses could slip through together, so the 401s must number exactly
        // MaxFailures and the rest must be 429.
        var answers = await AtOnce.Run(3 * FailedAttempts.MaxFailures, i => Calls.Post("account/recover", PasswordLogin("raced@example.com", "guess-" + i)));

        Assert.Equal(FailedAttempts.MaxFailures, answers.Count(a => a.Status == HttpStatusCode.Unauthorized));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.Unauthorized), a => Assert.Equal(HttpStatusCode.TooManyRequests, a.Status));
    }

    /// <summary>
    /// Sets up two accounts of the named kind and gives the right call, the wrong call and a right
    /// call for the other account. This method hides the statically imported Login, which is why
    /// IdentityCalls.Login is written in full in this class.
    /// </summary>
    private async Task<(Func<Task<Answer>> Right, Func<Task<Answer>> Wrong, Func<Task<Answer>> Other)> Login(string login)
    {
        switch (login)
        {
            case "address by password":
                await Calls.Post("account/create", PasswordLogin("a@example.com", Password));
                await Calls.Post("account/create", PasswordLogin("b@example.com", Password));
                return (() => Calls.Post("account/recover", PasswordLogin("a@example.com", Password)),
                    () => Calls.Post("account/recover", PasswordLogin("a@example.com", "wrong")),
                    () => Calls.Post("account/recover", PasswordLogin("b@example.com", Password)));
            case "address by code":
                await Calls.Post("account/create", $$"""{"login":{{IdentityCalls.Login("EMAIL_AUTHCODE", "a@example.com", await Calls.MailedCode("a@example.com"))}}}""");
                await Calls.Post("account/create", $$"""{"login":{{IdentityCalls.Login("EMAIL_AUTHCODE", "b@example.com", await Calls.MailedCode("b@example.com"))}}}""");
                // The right call mails a new code each time it runs, so it does not reuse an
                // earlier one. The wrong code ends in a letter and cannot equal a numeric code.
                return (async () => await CodeLogin("a@example.com", await Calls.MailedCode("a@example.com")),
                    () => CodeLogin("a@example.com", "000000x"),
                    async () => await CodeLogin("b@example.com", await Calls.MailedCode("b@example.com")));
            // Takes "older account" and any other name. The first migrate call for an id presents
            // the secret that later calls are compared with.
            default:
                await Calls.Post("migrate", Migration("d5-a", "legacy-secret"));
                await Calls.Post("migrate", Migration("d5-b", "legacy-secret"));
                return (() => Calls.Post("migrate", Migration("d5-a", "legacy-secret")), () => Calls.Post("migrate", Migration("d5-a", "wrong")),
                    () => Calls.Post("migrate", Migration("d5-b", "legacy-secret")));
        }
    }

    [Fact]
    public async Task AStrangersWrongRefreshes_InEverySpellingOfTheInstall_NeverLockTheOwnerOut()
    {
        var owner = await Calls.Anonymous();
        var id = owner.GetProperty("install_credentials").GetProperty("id").GetString()!;
        // By long.Parse's default rules all five texts read as the same number, so together they
        // aim 15 * MaxFailures wrong tries at one install.
        var spellings = new[] { id, "+" + id, "0" + id, "00" + id, " " + id };

        foreach (var spelling in Enumerable.Repeat(spellings, 3 * FailedAttempts.MaxFailures).SelectMany(s => s))
        {
            var refused = await Calls.Post("token/refresh", $$"""{"install_credentials":{"id":"{{spelling}}","secret":"wrong"},"token":"{{Token(owner)}}"}""");
            Assert.Contains(refused.Status, new[] { HttpStatusCode.BadRequest, HttpStatusCode.NotFound });
        }

        // The install's secret is too long to guess: its owner's refresh never waits for a stranger's tries.
        Assert.Equal(HttpStatusCode.OK, (await Refresh(owner, owner.GetProperty("install_credentials").GetProperty("secret").GetString()!)).Status);
    }

    [Theory]
    [InlineData("account/recover")]
    [InlineData("account/info")]
    public async Task CallsThatProveNothing_NeverClearTheCount_OfAPasswordsWrongGuesses(string guessedBy)
    {
        await Calls.Post("account/create", PasswordLogin("v@example.com", Password));
        var guesses = new List<HttpStatusCode>();

        // Allows one round more than the limit and stops at the first 429. The two harmless calls
        // still run in that last round, so they must answer 200 during the lockout too.
        for (var round = 0; round <= FailedAttempts.MaxFailures && !guesses.Contains(HttpStatusCode.TooManyRequests); round++)
        {
            var guess = PasswordLogin("v@example.com", "guess-" + round);
            guesses.Add(guessedBy == "account/info" ? (await Calls.Put(guessedBy, guess)).Status : (await Calls.Post(guessedBy, guess)).Status);
            // Each answers 200 naming the address with a secret, and verifies none.
            Assert.Equal(HttpStatusCode.OK, (await Calls.Put("user_account/exists", guess)).Status);
            Assert.Equal(HttpStatusCode.OK, (await Calls.Post("auth_code/request", guess)).Status);
        }

        // If either harmless call cleared the count, the list would hold only 401s. The right
        // password is then refused as well, which shows that the lockout is real.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, FailedAttempts.MaxFailures).Append(HttpStatusCode.TooManyRequests), guesses);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Calls.Post("account/recover", PasswordLogin("v@example.com", Password))).Status);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("EMAIL_AUTHCODE")]
    [InlineData("email_authcode")]
    [InlineData("EMAIL_PASSWORD")]
    public async Task AnEmailChangesConfirmation_CountsItsWrongCodes_WhateverTypeTheLoginNames(string? type)
    {
        var stranger = await Calls.Anonymous();
        await Calls.Put("user_account/email/update", $$"""{"login":{{IdentityCalls.Login("EMAIL_AUTHCODE", "v@example.com")}}}""", Token(stranger));
        var code = Server.Identity.Codes.LastCode("v@example.com")!;
        // Adding one guarantees a code different from the right one, and the remainder keeps it to
        // six digits: 000041 gives 000042, and 999999 wraps to 000000.
        var wrong = ((int.Parse(code, System.Globalization.CultureInfo.InvariantCulture) + 1) % 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);

        var answers = new List<HttpStatusCode>();
        for (var guess = 0; guess <= FailedAttempts.MaxFailures; guess++) answers.Add((await Confirm(stranger, type, wrong)).Status);
        var right = await Confirm(stranger, type, code);

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, FailedAttempts.MaxFailures).Append(HttpStatusCode.TooManyRequests), answers);
        Assert.Equal((HttpStatusCode.TooManyRequests, "wis.auth.tooManyAttempts"), (right.Status, right.Category));
        _clock.Advance(FailedAttempts.Lockout);
        // The same code still works once the lockout has passed, so wrong tries do not use it up.
        Assert.Equal(HttpStatusCode.OK, (await Confirm(stranger, type, code)).Status);
    }

    private Task<Answer> Confirm(System.Text.Json.JsonElement account, string? type, string code)
    {
        // A null type leaves the key out, which Login cannot do, so that body is written by hand.
        var login = type is null ? $$"""{"id":"v@example.com","secret":"{{code}}"}""" : IdentityCalls.Login(type, "v@example.com", code);
        return Calls.Post("user_account/email/confirm_update", $$"""{"login":{{login}}}""", Token(account));
    }

    private Task<Answer> CodeLogin(string address, string code) => Calls.Post("account/recover", $$"""{"login":{{IdentityCalls.Login("EMAIL_AUTHCODE", address, code)}}}""");

    // The install's token stays as created: refreshing does not need the latest one here, only the install's.
    private async Task<Answer> Refresh(System.Text.Json.JsonElement account, string secret)
    {
        var id = account.GetProperty("install_credentials").GetProperty("id").GetString();
        var token = Server.IdentityStore.FindInstall(long.Parse(id!), account.GetProperty("install_credentials").GetProperty("secret").GetString()!)!.Token;
        return await Calls.Post("token/refresh", $$"""{"install_credentials":{"id":"{{id}}","secret":"{{secret}}"},"token":"{{token}}"}""");
    }

    private static string PasswordLogin(string address, string password) => $$"""{"login":{{IdentityCalls.Login("EMAIL_PASSWORD", address, password)}}}""";

    private static string Migration(string legacyId, string secret) =>
        $$"""{"auth_login":{{IdentityCalls.Login("ANON", legacyId, secret)}},"partial_facebook_migration_enabled":false}""";

    /// <summary>The account with the refreshed token in place of its old one.</summary>
    private static System.Text.Json.JsonElement JsonMerge(System.Text.Json.JsonElement account, System.Text.Json.JsonElement refreshed)
    {
        // Keeps only the install credentials and the new token, which is all a further refresh
        // reads. Other properties of the account are dropped.
        var credentials = Install(account);
        return System.Text.Json.JsonDocument.Parse($$"""{"install_credentials":{{credentials}},"wis_token":{{refreshed.GetProperty("wis_token").GetRawText()}}}""").RootElement.Clone();
    }
}
