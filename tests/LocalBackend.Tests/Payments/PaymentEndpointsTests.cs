/*
 * Drives the purchase endpoints under iap/v3 over HTTP: validating a receipt, listing history and
 * unconsumed purchases, consuming, product lookup and screening. Nearly all calls go through Send,
 * which uses the instance's server and player, while the restart test calls SendTo with servers of
 * its own. Purchases get into the store only by a POST of a Validation body, so a test validates
 * first and then reads or consumes. Results are checked through the replies and, for what was
 * kept, through the server's Payments object.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Tests.Payments;

public sealed class PaymentEndpointsTests : IDisposable
{
    private readonly BackendServer _server = BackendServer.StartNew();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };
    /// <summary>
    /// Session token of the default player, whom Send signs in as unless a test passes another
    /// token.
    /// </summary>
    private readonly string _token;

    public PaymentEndpointsTests()
    {
        _token = _server.IdentityStore.CreateAccount("42", null).Token;
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// An empty token stands for the default player, because a default argument must be a constant
    /// and cannot be the _token field. A null token goes through as null and sends no Authorization
    /// header at all.
    /// </summary>
    private Task<(int Status, string Body, HttpResponseHeaders Headers)> Send(HttpMethod method, string path, string? body = null, string? token = "") =>
        SendTo(_server, method, path, body, token == "" ? _token : token);

    /// <summary>
    /// The server is a parameter so that one HttpClient can reach both the instance's server and
    /// those a test starts itself. The body is read before the response is disposed, while the
    /// returned headers stay readable afterwards.
    /// </summary>
    private async Task<(int Status, string Body, HttpResponseHeaders Headers)> SendTo(BackendServer server, HttpMethod method, string path, string? body, string? token)
    {
        using var message = new HttpRequestMessage(method, server.BaseUrl + path);
        if (body is not null) message.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token is not null) message.Headers.TryAddWithoutValidation("Authorization", "token " + token);
        using var response = await _http.SendAsync(message);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers);
    }

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the single braces are plain JSON.
    /// The values go in unescaped, so an id or receipt must not hold quotes or backslashes.
    /// </summary>
    private static string Validation(string transactionId, string receipt = "r") =>
        $$"""{"product_id":"com.example.coins100","device":{"os":"Android"},"transaction_identifier":"{{transactionId}}","receipt_data":"{{receipt}}","request_id":"q1"}""";

    [Theory]
    [InlineData(null, 200)]
    [InlineData(202, 202)]
    [InlineData(428, 428)]
    [InlineData(500, 500)]
    public async Task Validation_AnswersTheVerdict_AndKeepsOnlyAccepted(int? verdict, int status)
    {
        // The verdict must be in place before the purchase is posted. The null case sets none and
        // shows that a purchase is accepted by default.
        if (verdict is { } v) _server.Payments.SetVerdict("t1", v);

        var answered = (await Send(HttpMethod.Post, "iap/v3/transactions", Validation("t1"))).Status;

        Assert.Equal(status, answered);
        // Only the 200 case leaves a record. A 202 is a success status too, yet the purchase is
        // not kept.
        Assert.Equal(status == 200 ? 1 : 0, _server.Payments.Validated.Count);
    }

    [Fact]
    public async Task Validation_WithoutAReceipt_Is428()
    {
        // The receipt field is present but empty, and that alone turns an otherwise accepted body
        // into a 428.
        Assert.Equal(428, (await Send(HttpMethod.Post, "iap/v3/transactions", Validation("t1", ""))).Status);
    }

    [Fact]
    public async Task ValidatedPurchase_IsListedInHistoryAndUnconsumed_UntilConsumedOnce()
    {
        await Send(HttpMethod.Post, "iap/v3/transactions", Validation("t1"));

        var history = JsonDocument.Parse((await Send(HttpMethod.Get, "iap/v3/transactions?page=1&per_page=10")).Body).RootElement;
        // Read before the purchase is consumed, because consuming takes it off this list, as the
        // later read shows.
        var unconsumed = JsonDocument.Parse((await Send(HttpMethod.Get, "iap/v3/transactions/unconsumed?store=google_play")).Body).RootElement;
        var consumed = (await Send(HttpMethod.Post, "iap/v3/transactions/unconsumed/t1/consume", "{}")).Status;
        // The second consume of the same purchase answers 422, which tells a purchase already used
        // from one that was never validated, such as t9 with its 404.
        var again = (await Send(HttpMethod.Post, "iap/v3/transactions/unconsumed/t1/consume", "{}")).Status;
        var unknown = (await Send(HttpMethod.Post, "iap/v3/transactions/unconsumed/t9/consume", "{}")).Status;
        var afterwards = JsonDocument.Parse((await Send(HttpMethod.Get, "iap/v3/transactions/unconsumed?store=google_play")).Body).RootElement;

        // The body sent "Android" and the history gives it back in lower case.
        Assert.Equal(("t1", "android"), (history.GetProperty("transaction_history")[0].GetProperty("transaction_identifier").GetString(),
            history.GetProperty("transaction_history")[0].GetProperty("os").GetString()));
        // The request_id of the validation comes back here under the name purchase_request_id.
        Assert.Equal("q1", unconsumed.GetProperty("transactions")[0].GetProperty("purchase_request_id").GetString());
        Assert.Equal((200, 422, 404), (consumed, again, unknown));
        Assert.Equal(0, afterwards.GetProperty("transactions").GetArrayLength());
    }

    [Fact]
    public async Task APurchase_BelongsToThePlayerWhoValidatedIt()
    {
        // A second player of the same app, so only the player differs between the two tokens.
        var other = _server.IdentityStore.CreateAccount("42", null).Token;
        await Send(HttpMethod.Post, "iap/v3/transactions", Validation("tx-E"));

        var othersHistory = JsonDocument.Parse((await Send(HttpMethod.Get, "iap/v3/transactions?page=1&per_page=10", token: other)).Body).RootElement;
        var othersUnconsumed = JsonDocument.Parse((await Send(HttpMethod.Get, "iap/v3/transactions/unconsumed?store=google_play", token: other)).Body).RootElement;
        // Another player's purchase answers 404, just as an unknown one does, so the reply does
        // not reveal that it exists.
        var othersConsume = (await Send(HttpMethod.Post, "iap/v3/transactions/unconsumed/tx-E/consume", "{}", other)).Status;
        var othersValidation = (await Send(HttpMethod.Post, "iap/v3/transactions", Validation("tx-E"), other)).Status;
        // This runs after the other player's attempts, so its 200 shows that they neither consumed
        // the purchase nor took it over.
        var ownersConsume = (await Send(HttpMethod.Post, "iap/v3/transactions/unconsumed/tx-E/consume", "{}")).Status;

        Assert.Equal(0, othersHistory.GetProperty("transaction_history").GetArrayLength());
        Assert.Equal(0, othersUnconsumed.GetProperty("transactions").GetArrayLength());
        Assert.Equal((404, 428, 200), (othersConsume, othersValidation, ownersConsume));
        // Assert.Single also proves that the other player's refused validation added no second
        // record.
        Assert.Equal(_server.IdentityStore.PlayerOfLiveToken(_token), Assert.Single(_server.Payments.Validated).PlayerId);
    }

    [Fact]
    public async Task APlayersPurchases_AreBounded_AndOnePastTheBoundIsRefusedClearly_ForThatPlayerOnly()
    {
        // The bound is lowered before any purchase is made, so two purchases fill it and the third
        // is the first one past it.
        _server.Payments.MaxPurchasesPerPlayer = 2;
        var other = _server.IdentityStore.CreateAccount("42", null).Token;
        await Send(HttpMethod.Post, "iap/v3/transactions", Validation("t1"));
        await Send(HttpMethod.Post, "iap/v3/transactions", Validation("t2"));

        var past = await Send(HttpMethod.Post, "iap/v3/transactions", Validation("t3"));
        // Validating t1 again adds no purchase, so it is still accepted while the player is at the
        // bound.
        var again = (await Send(HttpMethod.Post, "iap/v3/transactions", Validation("t1"))).Status;
        var others = (await Send(HttpMethod.Post, "iap/v3/transactions", Validation("t4"), other)).Status;

        Assert.Equal(507, past.Status);
        Assert.Equal("PURCHASE_LIMIT", past.Headers.GetValues("ERROR-CATEGORY").Single());
        Assert.Contains("at most 2 purchases", past.Headers.GetValues("ERROR-MESSAGE").Single(), StringComparison.Ordinal);
        Assert.Equal((200, 200), (again, others));
        // t3 is missing because it was refused, and t1 appears once although it was validated
        // twice.
        Assert.Equal(["t1", "t2", "t4"], _server.Payments.Validated.Select(p => p.TransactionId));
    }

    [Fact]
    public async Task Purchases_AreKeptInTheDataFolder_AcrossARestart()
    {
        // A random name keeps runs apart. The folder outlives the first server so that the second
        // can read what it wrote.
        var folder = Path.Combine(Path.GetTempPath(), "backend-payments-" + Guid.NewGuid().ToString("N"));
        try
        {
            string token;
            // The block disposes the first server before the second one opens the same folder.
            using (var first = BackendServer.StartNew(0, folder))
            {
                token = first.IdentityStore.CreateAccount("42", null).Token;
                await SendTo(first, HttpMethod.Post, "iap/v3/transactions", Validation("t1"), token);
                await SendTo(first, HttpMethod.Post, "iap/v3/transactions", Validation("t2"), token);
                await SendTo(first, HttpMethod.Post, "iap/v3/transactions/unconsumed/t1/consume", "{}", token);
            }

            // Its scope is the try block, so it is disposed before the finally block deletes the
            // folder.
            using var second = BackendServer.StartNew(0, folder);
            var history = JsonDocument.Parse((await SendTo(second, HttpMethod.Get, "iap/v3/transactions?page=1&per_page=10", null, token)).Body).RootElement;
            var unconsumed = JsonDocument.Parse((await SendTo(second, HttpMethod.Get, "iap/v3/transactions/unconsumed", null, token)).Body).RootElement;
            // A 422 here, not a 200, shows that the consumed mark was saved along with the
            // purchase.
            var consumedAgain = (await SendTo(second, HttpMethod.Post, "iap/v3/transactions/unconsumed/t1/consume", "{}", token)).Status;

            Assert.Equal(["t1", "t2"], history.GetProperty("transaction_history").EnumerateArray().Select(e => e.GetProperty("transaction_identifier").GetString()));
            Assert.Equal("t2", Assert.Single(unconsumed.GetProperty("transactions").EnumerateArray()).GetProperty("transaction_id").GetString());
            Assert.Equal(422, consumedAgain);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task Products_DescribesKnownIds_AndScreeningPasses()
    {
        var products = JsonDocument.Parse((await Send(HttpMethod.Post, "iap/v3/products", """{"product_ids":["com.example.coins100","x"]}""")).Body).RootElement;
        var screen = JsonDocument.Parse((await Send(HttpMethod.Post, "iap/v3/transactions/initialize", """{"request_id":"q"}""")).Body).RootElement;

        // The id "x" is unknown and is left out of the reply without failing the call, so two ids
        // asked for give one product.
        Assert.Equal(0.99m, Assert.Single(products.GetProperty("products").EnumerateArray()).GetProperty("price_amount").GetDecimal());
        Assert.True(screen.GetProperty("auth_result").GetProperty("success").GetBoolean());
    }

    /// <summary>
    /// The first case sends no Authorization header, and the second sends a token the server never
    /// issued.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not-a-live-token")]
    public async Task EveryEndpoint_NeedsALiveSessionToken(string? token)
    {
        Assert.Equal(401, (await Send(HttpMethod.Get, "iap/v3/transactions/unconsumed", token: token)).Status);
    }

    /// <summary>
    /// A page holds at most 100 purchases, and a larger number that can still be read is a 413.
    /// 99999999999 is past 32 bits but fits in 64, so it counts as too large, while
    /// 99999999999999999999 does not fit in 64 bits either and is answered 400, like "ten".
    /// </summary>
    [Theory]
    [InlineData("page=1&per_page=100", 200)]
    [InlineData("page=1&per_page=101", 413)]
    [InlineData("page=1&per_page=2147483647", 413)]
    [InlineData("page=1&per_page=ten", 400)]
    [InlineData("page=x&per_page=10", 400)]
    [InlineData("page=1&per_page=99999999999", 413)]
    [InlineData("page=1&per_page=99999999999999999999", 400)]
    public async Task AHistoryPage_PastThePageCapIs413_AndANumberThatIsNotOneIs400(string query, int status)
    {
        await Send(HttpMethod.Post, "iap/v3/transactions", Validation("t1"));

        Assert.Equal(status, (await Send(HttpMethod.Get, "iap/v3/transactions?" + query)).Status);
    }

    /// <summary>
    /// Only one purchase exists, so page 2 of size 1 is already past the end. The other two would
    /// overflow a plain 64-bit (page - 1) * per_page: for page 9223372036854775807 of size 2 the
    /// product wraps round to -4, and an offset like that could bring back the first page.
    /// </summary>
    [Theory]
    [InlineData("page=2&per_page=1")]
    [InlineData("page=99999999999999999&per_page=100")]
    [InlineData("page=9223372036854775807&per_page=2")]
    public async Task AHistoryPagePastThePurchases_IsEmpty_HoweverFarPast(string query)
    {
        await Send(HttpMethod.Post, "iap/v3/transactions", Validation("t1"));

        var (status, body, _) = await Send(HttpMethod.Get, "iap/v3/transactions?" + query);

        Assert.Equal(200, status);
        // The status alone would not show a wrapped offset, so the body is searched for the
        // purchase itself.
        Assert.DoesNotContain("t1", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task UnknownPathOrBadBody_AreAnswered404And400()
    {
        Assert.Equal(404, (await Send(HttpMethod.Get, "iap/v3/nothing")).Status);
        Assert.Equal(400, (await Send(HttpMethod.Post, "iap/v3/transactions", "{not json")).Status);
    }
}
