using System.Text;
using System.Text.Json;

namespace LocalBackend.Tests.Payments;

public sealed class PaymentEndpointsTests : IDisposable
{
    private readonly BackendServer _server = BackendServer.StartNew();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(5) };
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

    private async Task<(int Status, string Body)> Send(HttpMethod method, string path, string? body = null, string? token = "")
    {
        using var message = new HttpRequestMessage(method, _server.BaseUrl + path);
        if (body is not null) message.Content = new StringContent(body, Encoding.UTF8, "application/json");
        token = token == "" ? _token : token;
        if (token is not null) message.Headers.TryAddWithoutValidation("Authorization", "token " + token);
        using var response = await _http.SendAsync(message);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static string Validation(string transactionId, string receipt = "r") =>
        $$"""{"product_id":"com.example.coins100","device":{"os":"Android"},"transaction_identifier":"{{transactionId}}","receipt_data":"{{receipt}}","request_id":"q1"}""";

    [Theory]
    [InlineData(null, 200)]
    [InlineData(202, 202)]
    [InlineData(428, 428)]
    [InlineData(500, 500)]
    public async Task Validation_AnswersTheVerdict_AndKeepsOnlyAccepted(int? verdict, int status)
    {
        if (verdict is { } v) _server.Payments.SetVerdict("t1", v);

        var (answered, _) = await Send(HttpMethod.Post, "iap/v3/transactions", Validation("t1"));

        Assert.Equal(status, answered);
        Assert.Equal(status == 200 ? 1 : 0, _server.Payments.Validated.Count);
    }

    [Fact]
    public async Task Validation_WithoutAReceipt_Is428()
    {
        Assert.Equal(428, (await Send(HttpMethod.Post, "iap/v3/transactions", Validation("t1", ""))).Status);
    }

    [Fact]
    public async Task ValidatedPurchase_IsListedInHistoryAndUnconsumed_UntilConsumedOnce()
    {
        await Send(HttpMethod.Post, "iap/v3/transactions", Validation("t1"));

        var history = JsonDocument.Parse((await Send(HttpMethod.Get, "iap/v3/transactions?page=1&per_page=10")).Body).RootElement;
        var unconsumed = JsonDocument.Parse((await Send(HttpMethod.Get, "iap/v3/transactions/unconsumed?store=google_play")).Body).RootElement;
        var consumed = (await Send(HttpMethod.Post, "iap/v3/transactions/unconsumed/t1/consume", "{}")).Status;
        var again = (await Send(HttpMethod.Post, "iap/v3/transactions/unconsumed/t1/consume", "{}")).Status;
        var unknown = (await Send(HttpMethod.Post, "iap/v3/transactions/unconsumed/t9/consume", "{}")).Status;
        var afterwards = JsonDocument.Parse((await Send(HttpMethod.Get, "iap/v3/transactions/unconsumed?store=google_play")).Body).RootElement;

        Assert.Equal(("t1", "android"), (history.GetProperty("transaction_history")[0].GetProperty("transaction_identifier").GetString(),
            history.GetProperty("transaction_history")[0].GetProperty("os").GetString()));
        Assert.Equal("q1", unconsumed.GetProperty("transactions")[0].GetProperty("purchase_request_id").GetString());
        Assert.Equal((200, 422, 404), (consumed, again, unknown));
        Assert.Equal(0, afterwards.GetProperty("transactions").GetArrayLength());
    }

    [Fact]
    public async Task Products_DescribesKnownIds_AndScreeningPasses()
    {
        var products = JsonDocument.Parse((await Send(HttpMethod.Post, "iap/v3/products", """{"product_ids":["com.example.coins100","x"]}""")).Body).RootElement;
        var screen = JsonDocument.Parse((await Send(HttpMethod.Post, "iap/v3/transactions/initialize", """{"request_id":"q"}""")).Body).RootElement;

        Assert.Equal(0.99m, Assert.Single(products.GetProperty("products").EnumerateArray()).GetProperty("price_amount").GetDecimal());
        Assert.True(screen.GetProperty("auth_result").GetProperty("success").GetBoolean());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not-a-live-token")]
    public async Task EveryEndpoint_NeedsALiveSessionToken(string? token)
    {
        Assert.Equal(401, (await Send(HttpMethod.Get, "iap/v3/transactions/unconsumed", token: token)).Status);
    }

    [Fact]
    public async Task UnknownPathOrBadBody_AreAnswered404And400()
    {
        Assert.Equal(404, (await Send(HttpMethod.Get, "iap/v3/nothing")).Status);
        Assert.Equal(400, (await Send(HttpMethod.Post, "iap/v3/transactions", "{not json")).Status);
    }
}
