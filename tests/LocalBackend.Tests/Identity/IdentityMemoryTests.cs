using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using LocalBackend.Identity;
using Xunit.Abstractions;
using static LocalBackend.Tests.Identity.IdentityCalls;

namespace LocalBackend.Tests.Identity;

/// <summary>
/// What a stranger's identity calls make a backend in memory keep (its store's rows in SQLite's heap, the rest on the
/// managed heap), after many of the largest requests each route accepts. Alone in the flood collection: it reads the
/// whole process's heaps.
/// </summary>
[Collection(nameof(FloodTests))]
public sealed class IdentityMemoryTests : IdentityBackend
{
    private const int Requests = 1_000;
    private const int Callers = 12;
    private const string InternalKey = "memory-test-key";

    // A 254-character address of its own for each request, so each is kept apart.
    private static string Address(string route, int i) => (route + "-" + i.ToString(CultureInfo.InvariantCulture) + "-").PadRight(IdentityEndpoints.MaxLoginId - 5, 'a') + "@x.io";

    private readonly ITestOutputHelper _output;

    public IdentityMemoryTests(ITestOutputHelper output)
    {
        _output = output;
        Server.InternalCallerKey = InternalKey;
    }

    [Fact]
    public async Task AThousandOfTheLargestRequestsOfEveryIdentityRoute_KeepAFewMegabytes()
    {
        var session = await Calls.Anonymous();
        await Round(session, 2);
        var before = Measure();

        await Round(session, Requests);

        var after = Measure();
        var growth = after - before;
        _output.WriteLine($"kept {growth / (1024.0 * 1024):F1} MiB for {Requests} requests of each identity route ({before / (1024.0 * 1024):F1} MiB before)");
        // About 14 MiB measured: the store's rows, the codes and the request logs.
        Assert.True(growth < 32L * 1024 * 1024, $"the backend grew by {growth / (1024 * 1024)} MiB");
    }

    [Fact]
    public void AHundredThousandCountedKeys_OfTheLongestAddresses_StayInTheStoresRows()
    {
        var attempts = Server.Identity.Attempts;
        var before = Measure();

        for (var key = 0; key < FailedAttempts.DefaultMaxKeys; key++) Assert.True(attempts.TryTake(ProofChecksKey(Address("key", key))));

        var growth = Measure() - before;
        _output.WriteLine($"{FailedAttempts.DefaultMaxKeys} counted keys keep {growth / (1024.0 * 1024):F1} MiB in memory");
        Assert.False(attempts.TryTake(ProofChecksKey("one-more@x.io")));
        // About 10 MiB measured: a digest, a count and a time a key, and the index by time.
        Assert.True(growth < 24L * 1024 * 1024, $"the counts grew the backend by {growth / (1024 * 1024)} MiB");
    }

    private static string ProofChecksKey(string address) => ProofChecks.KeyOf(LocalBackend.Access.Guesses.Password, address);

    /// <summary>The managed heap and SQLite's, after a full collection.</summary>
    private static long Measure() => GC.GetTotalMemory(forceFullCollection: true) + SQLitePCL.raw.sqlite3_memory_used();

    /// <summary>Each identity route's largest accepted request, <paramref name="count"/> times, from a few callers at once.</summary>
    private async Task Round(System.Text.Json.JsonElement session, int count)
    {
        var round = Guid.NewGuid().ToString("N")[..6];
        await Task.WhenAll(Enumerable.Range(0, Callers).Select(async caller =>
        {
            // Each caller a session of its own: the e-mail change keeps one pending change a session.
            var own = await Calls.Anonymous();
            for (var i = caller; i < count; i += Callers) await Each(own, round + i.ToString(CultureInfo.InvariantCulture), i);
        }));
    }

    private async Task Each(System.Text.Json.JsonElement session, string tag, int i)
    {
        var token = Token(session);
        string Named(string route) => Address(route + tag, i);
        string WrongCode(string route) => Login("EMAIL_AUTHCODE", Named(route), "x00000");

        await Accepted(Calls.Post("account/create", $$"""{"login":{{Login("EMAIL_UNVERIFIED", Named("create"))}}}"""));
        await Accepted(Calls.Put("user_account/exists", $$"""{"login":{{Login("EMAIL_UNVERIFIED", Named("exists"))}}}"""));
        await Accepted(Calls.Post("account/recover", $$"""{"login":{{WrongCode("recover")}}}"""));
        await Accepted(Calls.Post("auth_code/request", $$"""{"login":{{Login("EMAIL_AUTHCODE", Named("code"))}},"context":"{{new string('c', IdentityEndpoints.MaxContext)}}"}"""));
        await Accepted(Calls.Put("account/info", $$"""{"login":{{WrongCode("info")}}}"""));
        await Accepted(Calls.Put("account/attach", $$"""{"login":{{WrongCode("attach")}},"install_credentials":{{Install(session)}}}""", token));
        await Accepted(Calls.Put("user_account/email/update", $$"""{"login":{{Login("EMAIL_AUTHCODE", Named("change"))}}}""", token));
        await Accepted(Calls.Post("user_account/email/confirm_update", $$"""{"login":{{Login("EMAIL_AUTHCODE", Named("change"), "x00000")}}}""", token));
        await Accepted(Calls.Post("migrate", $$"""{"auth_login":{{Login("ANON", Named("older"), "older-secret")}},"partial_facebook_migration_enabled":false}"""));
        await Accepted(Calls.Post("recoverAndMigrate", $$"""{"login":{{WrongCode("both")}}}"""));
        await Accepted(Calls.Post("rollback", $$"""{"token":"{{token}}","password":"{{new string('p', 64)}}"}"""));
        await Accepted(Calls.Post("token/refresh",
            $$"""{"install_credentials":{{Install(session)}},"token":"x","security_challenge_login":{{WrongCode("refresh")}}}"""));
        await Accepted(Calls.Send(HttpMethod.Post, "/wis/v1/token/impersonate", $$"""{"app_id":"42","wid":"{{PlayerId(session)}}"}""", null,
            new Dictionary<string, string> { ["auth-type"] = "app", ["Authorization"] = "internal " + InternalKey }));
        await Accepted(Calls.Send(HttpMethod.Get, "/issuetoken", "", null,
            new Dictionary<string, string> { ["app-id"] = "42", ["network-id"] = "54", ["auth-code"] = Named("apple") }));
    }

    private static async Task Accepted(Task<Answer> call)
    {
        var answer = await call;
        Assert.True(answer.Status is not HttpStatusCode.BadRequest and not HttpStatusCode.TooManyRequests and < HttpStatusCode.InternalServerError,
            $"{(int)answer.Status} {answer.Body}");
    }
}
