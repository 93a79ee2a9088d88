using System.Diagnostics;
using System.Net;
using LocalBackend.Identity;
using LocalBackend.Tests.Bounds;
using static LocalBackend.Tests.Identity.IdentityCalls;

namespace LocalBackend.Tests.Identity;

/// <summary>Guesses at a login's proof are slow only for the guesser, and bounded per address, install and older account.</summary>
public sealed class GuessingTests : IdentityBackend
{
    private const string Password = "right-password";

    private readonly MovableClock _clock = new();

    public GuessingTests()
    {
        Server.IdentityStore.Clock = _clock;
    }

    [Fact]
    public async Task EightConnectionsGuessingPasswords_DoNotHoldAnotherPlayersCall_PastASecond()
    {
        const int Guessers = 8;
        const int AddressesEach = 2;
        await Task.WhenAll(Enumerable.Range(0, Guessers * AddressesEach).Select(i => Calls.Post("account/create", PasswordLogin($"g{i}@example.com", Password))));
        var player = await Calls.Anonymous();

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
            player = JsonMerge(player, answer.Data);
        }

        var waits = new List<TimeSpan>();
        while (!guessing.IsCompleted || waits.Count == 0)
        {
            var watch = Stopwatch.StartNew();
            await Refresh();
            waits.Add(watch.Elapsed);
        }

        Assert.All((await guessing).SelectMany(a => a), status => Assert.Equal(HttpStatusCode.Unauthorized, status));
        // Judged against the same calls alone in this run, so a loaded machine's stretch of both does not decide it.
        NeighbourWait.Judge("another player's refresh beside the guesses", waits, await NeighbourWait.Alone(Refresh, waits.Count), k: 3);
    }

    public static TheoryData<string> GuessedLogins => new() { "address by password", "address by code", "install", "older account" };

    [Theory]
    [MemberData(nameof(GuessedLogins))]
    public async Task RepeatedFailures_ForOneLogin_Answer429_UntilTheLockoutHasPassed(string login)
    {
        var (right, wrong, other) = await Login(login);
        for (var failure = 0; failure < FailedAttempts.MaxFailures; failure++)
        {
            var refused = await wrong();
            Assert.Contains(refused.Status, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.NotFound });
        }

        var locked = await right();
        Assert.Equal((HttpStatusCode.TooManyRequests, "wis.auth.tooManyAttempts"), (locked.Status, locked.Category));
        Assert.Equal(FailedAttempts.Lockout, locked.RetryAfter);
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

        var answers = await AtOnce.Run(3 * FailedAttempts.MaxFailures, i => Calls.Post("account/recover", PasswordLogin("raced@example.com", "guess-" + i)));

        Assert.Equal(FailedAttempts.MaxFailures, answers.Count(a => a.Status == HttpStatusCode.Unauthorized));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.Unauthorized), a => Assert.Equal(HttpStatusCode.TooManyRequests, a.Status));
    }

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
                return (async () => await CodeLogin("a@example.com", await Calls.MailedCode("a@example.com")),
                    () => CodeLogin("a@example.com", "000000x"),
                    async () => await CodeLogin("b@example.com", await Calls.MailedCode("b@example.com")));
            case "install":
            {
                var mine = await Calls.Anonymous();
                var others = await Calls.Anonymous();
                return (() => Refresh(mine, mine.GetProperty("install_credentials").GetProperty("secret").GetString()!), () => Refresh(mine, "wrong"),
                    () => Refresh(others, others.GetProperty("install_credentials").GetProperty("secret").GetString()!));
            }

            default:
                await Calls.Post("migrate", Migration("d5-a", "legacy-secret"));
                await Calls.Post("migrate", Migration("d5-b", "legacy-secret"));
                return (() => Calls.Post("migrate", Migration("d5-a", "legacy-secret")), () => Calls.Post("migrate", Migration("d5-a", "wrong")),
                    () => Calls.Post("migrate", Migration("d5-b", "legacy-secret")));
        }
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
        var credentials = Install(account);
        return System.Text.Json.JsonDocument.Parse($$"""{"install_credentials":{{credentials}},"wis_token":{{refreshed.GetProperty("wis_token").GetRawText()}}}""").RootElement.Clone();
    }

    private sealed class MovableClock : TimeProvider
    {
        private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }
}
