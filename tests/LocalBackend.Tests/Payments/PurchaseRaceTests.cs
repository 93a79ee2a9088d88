/*
 * Races purchase calls from many callers against one server to show that each check and the write
 * that follows it act as one step. Each trial builds a set of calls, releases them through
 * AllAtOnce and sorts the returned statuses into winners and losers. The server and its purchases
 * last through all trials of a test, so every trial uses new transaction ids or a new player.
 */
using System.Text;

namespace LocalBackend.Tests.Payments;

/// <summary>Several players validating and consuming at once, every call held at one gate and released together.</summary>
public sealed class PurchaseRaceTests : BackendOnDisk
{
    private const int Callers = 12;

    // Without one transaction around each check and write, a trial lost the race about one time in two.
    private const int Trials = 6;

    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public PurchaseRaceTests()
        : base("backend-purchase-race")
    {
    }

    protected override void Dispose(bool disposing)
    {
        _http.Dispose();
        base.Dispose(disposing);
    }

    [Fact]
    public async Task OneTransaction_ValidatedByManyPlayersAtOnce_BelongsToOne_AndOnlyItsOwnerConsumesIt_Once()
    {
        var tokens = Enumerable.Range(0, Callers).Select(_ => Server.IdentityStore.CreateAccount("42", null).Token).ToArray();
        for (var trial = 0; trial < Trials; trial++)
        {
            var id = "shared-" + trial;

            var validations = await AllAtOnce(Callers, i => Send("iap/v3/transactions", Validation(id), tokens[i]));
            // Answers are matched to callers by position, so the index of the only 200 is also the
            // index of the owner's token.
            var owner = Array.IndexOf(validations, 200);
            // Every player asks to consume it, and its owner twice.
            var consumers = tokens.Append(tokens[owner]).ToArray();
            // Thirteen calls: eleven from other players, who get 404, and two from the owner, of
            // which one gets 200 and the other 422.
            var consumes = await AllAtOnce(consumers.Length, i => Send($"iap/v3/transactions/unconsumed/{id}/consume", "{}", consumers[i]));

            Assert.Single(validations, s => s == 200);
            Assert.All(validations.Where(s => s != 200), s => Assert.Equal(428, s));
            Assert.Equal(Server.IdentityStore.PlayerOfLiveToken(tokens[owner]), Assert.Single(Server.Payments.Validated, p => p.TransactionId == id).PlayerId);
            // Sorting makes the check independent of which of the owner's two calls came first.
            Assert.Equal([200, 422], consumes.Where((_, i) => consumers[i] == tokens[owner]).Order());
            Assert.All(consumes.Where((_, i) => consumers[i] != tokens[owner]), s => Assert.Equal(404, s));
        }
    }

    [Fact]
    public async Task ManyNewPurchasesOfOnePlayerAtOnce_KeepNoMoreThanTheBound()
    {
        Server.Payments.MaxPurchasesPerPlayer = 5;
        for (var trial = 0; trial < Trials; trial++)
        {
            // The bound counts per player, so a new player starts each trial at zero.
            var token = Server.IdentityStore.CreateAccount("42", null).Token;

            var validations = await AllAtOnce(Callers, i => Send("iap/v3/transactions", Validation(trial + "-" + i), token));

            // Twelve new purchases race for five places, so exactly five are accepted and the
            // other seven get 507.
            Assert.Equal(5, validations.Count(s => s == 200));
            Assert.All(validations.Where(s => s != 200), s => Assert.Equal(507, s));
        }

        // Reads the store itself, where 5 for each of 6 trials makes 30, so no refused purchase
        // was kept after all.
        Assert.Equal(5 * Trials, Server.Payments.Validated.Count);
    }

    private static string Validation(string transactionId) =>
        $$"""{"product_id":"com.example.coins100","device":{"os":"Android"},"transaction_identifier":"{{transactionId}}","receipt_data":"r"}""";

    private static Task<int[]> AllAtOnce(int count, Func<int, Task<int>> call) => AtOnce.Run(count, call);

    private async Task<int> Send(string path, string body, string token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, Server.BaseUrl + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        message.Headers.TryAddWithoutValidation("Authorization", "token " + token);
        using var response = await _http.SendAsync(message);
        return (int)response.StatusCode;
    }
}
