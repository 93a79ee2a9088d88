/*
 * Checks the purchase service's subscription and web store calls from end to end, against a local
 * backend that records requests. A test sets the backend's data or queues a scripted answer, runs
 * a service call through the backend's Run, and then checks the result along with the path and
 * body that arrived. Queued answers apply to the next request, so they must be added just before
 * the call they are meant for. Several tests also read the captured log, to see that receipts stay
 * out of it.
 */
using System.Collections.ObjectModel;
using LocalBackend;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Services.Common;
using Assert = Xunit.Assert;
using Environment = Wevra.Payments.IAP.Environment;

namespace Wevra.Tests.Payments;

public sealed class InAppPurchaseServiceSubscriptionTests : PaymentsTest
{
    private readonly PaymentsBackend _backend = new();

    public override void Dispose()
    {
        _backend.Dispose();
        base.Dispose();
    }

    private InAppPurchaseService Service => _backend.Service;

    /// <summary>
    /// Holds only the most recent request, so a check on an earlier one must come before the next
    /// call. It is not for tests where nothing was sent.
    /// </summary>
    private RecordedRequest Last => _backend.Server.LastRequest!;

    [Fact]
    public void Reclaim_PostsTheReceiptsWithCamelCaseKeys_AndSucceedsOn200()
    {
        var receipts = new List<Dictionary<string, object>> { new() { ["receipt_data"] = "purchase-token-secret", ["receipt_signature"] = "sig" } };

        // A list of receipt entries takes the google_play route. The overload with a single
        // string, used in the next test, goes to ios.
        var result = _backend.Run(Service.SubscriptionReclaim(receipts));

        Assert.True(result.IsSuccessful);
        Assert.Equal("/iap/v3/subscriptions/google_play/reclaim", Last.Path);
        // The names are compared in sequence, so this fixes their order in the body as well as
        // their spelling.
        Assert.Equal(["gameSku", "receipts", "device", "clientId"], _backend.LastBody().EnumerateObject().Select(p => p.Name));
        Assert.Contains("InAppPurchaseService.HandleSubscriptionReclaimTask:: Succeeded.", Lines(LogLevel.Info));
        // The token went out in the request, and it must not appear in a log line of any level.
        Assert.DoesNotContain(Capture.Lines, l => l.Text.Contains("purchase-token-secret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(404, "InAppPurchaseService.HandleSubscriptionReclaimTask:: Something went wrong with code = 404 ")]
    [InlineData(409, "Unhandled Status code.")]
    public void Reclaim_OtherStatuses_FailWithTheirMessage(int status, string message)
    {
        // The body is the same valid empty object in both cases, so the status alone decides the
        // message.
        _backend.Server.Script.Enqueue(ScriptedAnswer.Text(status, "{}"));

        var result = _backend.Run(Service.SubscriptionReclaim("receipt"));

        Assert.Equal(message, result.ErrorInfo!.Message);
        Assert.Equal("/iap/v3/subscriptions/ios/reclaim", Last.Path);
    }

    [Fact]
    public void Reclaim_RefusesAnEmptyReceiptOrNoSession_WithoutARequest()
    {
        Assert.Equal("Receipt is invalid. Receipt = <redacted length=0 sha256=e3b0c442>", _backend.Run(Service.SubscriptionReclaim("")).ErrorInfo!.Message);
        // Dropping the session makes the service refuse by itself. The zero count at the end
        // covers both refusals, so neither the empty receipt nor the missing login reached the
        // server.
        _backend.Scope.Client.SetSession(null);
        var refused = _backend.Run(Service.SubscriptionReclaim(new List<Dictionary<string, object>>()));
        Assert.Equal(("Client does not have user authentication.", "Not Authorized"), (refused.ErrorInfo!.Message, refused.ErrorInfo.Exception!.Message));
        Assert.Equal(0, _backend.Server.RequestCount);
    }

    [Fact]
    public void Eligibility_GivesTheWholeAnswer_OrTheStatusItFailedWith()
    {
        _backend.Server.Payments.Eligibility = """{"com.example.sub":true}""";

        var eligible = _backend.Run(Service.GetSubscriptionIntroductoryPricingStatus());
        // Queued only after the first call has run, so that call gets the stored eligibility and
        // the second gets the 500.
        _backend.Server.Script.Enqueue(ScriptedAnswer.Text(500, "{}"));
        var failed = _backend.Run(Service.GetSubscriptionIntroductoryPricingStatus());

        Assert.Equal(true, eligible.Response!["com.example.sub"]);
        Assert.Equal("/iap/v3/subscriptions/GOOGLE_PLAY/getSubscriptionIntroPriceEligible", Last.Path);
        Assert.Equal("GetSubscriptionIntroductoryPricingStatus:: Default case with response status = 500", failed.ErrorInfo!.Message);
    }

    [Fact]
    public void Subscriptions_AreKeyedByProduct_KeepingTheLatestOfARepeatedOne()
    {
        // The order is chosen so that position alone cannot give the right answer. For gold the
        // February 2026 entry replaces the January one, and the 2025 entry that follows must not
        // replace it in turn. The latest updatedAt wins, not the last in the list. Silver appears
        // once and is kept as it is.
        _backend.Server.Payments.Subscriptions.AddRange([
            """{"product_id":"gold","vendor_id":"old","updatedAt":"2026-01-01T00:00:00Z","wid":"7"}""",
            """{"product_id":"silver","vendor_id":"s","updatedAt":"2026-01-01T00:00:00Z"}""",
            """{"product_id":"gold","vendor_id":"new","updatedAt":"2026-02-01T00:00:00Z"}""",
            """{"product_id":"gold","vendor_id":"older","updatedAt":"2025-01-01T00:00:00Z"}""",
        ]);

        var result = _backend.Run(Service.GetUserSubscriptionsInformation(true));

        Assert.Equal("/iap/v3/subscriptions/getUserSubscriptions?active=True", Last.Path + Last.Query);
        Assert.Equal(["gold", "silver"], result.SuccessValue.Keys);
        Assert.Equal("new", result.SuccessValue["gold"].VendorId);
        // The line with the full answer may be logged below Info, but not at Info or above.
        Assert.DoesNotContain(Capture.Lines, l => l.Level >= LogLevel.Info && l.Message.Contains("Response dictionary", StringComparison.Ordinal));
    }

    /// <summary>
    /// A 200 is not enough: an object where the array is expected fails with a parse message, while
    /// the 500 fails before any parsing counts.
    /// </summary>
    [Theory]
    [InlineData(200, """{"subscriptions":{}}""", "Could not parse subscription array. Array is null.")]
    [InlineData(500, "{}", "Web request error.")]
    public void Subscriptions_Failures(int status, string body, string message)
    {
        _backend.Server.Script.Enqueue(ScriptedAnswer.Text(status, body));

        Assert.Equal(message, _backend.Run(Service.GetUserSubscriptionsInformation(false)).ErrorInfo!.Message);
        Assert.EndsWith("active=False", Last.Query, StringComparison.Ordinal);
    }

    [Fact]
    public void LocalEnvironment_SendsToTheLocalAddress_InPlaceOfTheClientsBaseUrl()
    {
        // This client has a server of its own but is told that the local environment lives at the
        // other backend's address. A request arriving there, with none at its own server, proves
        // that the address was replaced.
        using var other = new PaymentsBackend(settings: b => (b.Environment, b.LocalEnvironmentIp) = (Environment.Local, _backend.Server.BaseUrl));
        using var staging = new PaymentsBackend(settings: b => b.Environment = Environment.Staging);

        // The account is made in the store of the server that will receive the call, since a token
        // from the client's own server would be unknown there.
        var install = _backend.Server.IdentityStore.CreateAccount(BackendScope.AppId, null);
        other.Scope.Client.SetSession(BackendScope.SessionWithToken(install.Token));
        var result = other.Run(other.Service.FetchUnconsumed());
        var stagingResult = staging.Run(staging.Service.FetchUnconsumed());

        Assert.True(result.IsSuccessful);
        Assert.Equal("/iap/v3/transactions/unconsumed", Last.Path);
        Assert.Equal(0, other.Server.RequestCount);
        // Staging keeps the client's base address and changes only the path's prefix. The call
        // itself fails here, so the recorded path is what counts.
        Assert.Equal("/iap-staging/v3/transactions/unconsumed", staging.Server.LastRequest!.Path);
        Assert.False(stagingResult.IsSuccessful);
        // An address given as host and port gains the scheme and a closing slash, so paths can be
        // appended to it.
        Assert.Equal("http://10.0.0.2:8080/", InAppPurchaseService.LocalBaseUrl("10.0.0.2:8080"));
    }

    [Fact]
    public void WebStoreCalls_ReadTheirAnswers()
    {
        var config = _backend.Run(Service.GetWebConfig());
        var purchase = _backend.Run(Service.MakeWebPurchase("card", "a@b.c", "r", "p", true, true, Option<ReadOnlyDictionary<string, object>>.None()));
        // Read before the card is deleted, because that call sends a request of its own and would
        // replace the last body.
        var purchaseBody = _backend.LastBody();
        var cards = _backend.Run(Service.DeleteSavedCard(new ReadOnlyCollection<string>(["c1"])));

        Assert.False(config.SuccessValue.Stripe.IsSet);
        Assert.Equal(MakeWebPurchaseResult.ReviewState, purchase.SuccessValue.StatusCode);
        // Both flags were passed as true, and the body still carries save_card as false when a
        // saved card is named to be charged.
        Assert.Equal(("card", false), (purchaseBody.GetProperty("card_to_charge").GetString(), purchaseBody.GetProperty("save_card").GetBoolean()));
        Assert.Empty(cards.Value);
    }
}
