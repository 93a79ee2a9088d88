/*
 * Drives GooglePlayStore against a simulated native bridge and checks connection, product queries,
 * purchases, finishing and reclaiming. A test scripts or mutes a bridge call, calls the store,
 * steps the main loop or advances the clock, and then reads the purchaser's outcomes, the recorded
 * calls, the log and the counters. Scripts for the same call are used up in the order they were
 * added, and must be there before the store asks. Two tests replace the scripted payments service
 * with a local backend so that validation runs for real. Several tests also check that purchase
 * tokens and signatures stay out of the log.
 */
using System.Security.Cryptography;
using System.Text;
using LocalBackend;
using Platform.Billing;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Core.Tasks;
using static Wevra.Payments.IAP.Impl.TransactionData;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Stores;

/// <summary>
/// The clock, purchaser, repository, log capture and stepping helpers are inherited from StoreTest.
/// Time-outs run on that clock, so a test has to advance it; waiting alone does not trigger them.
/// </summary>
public sealed class GooglePlayStoreTests : StoreTest
{
    /// <summary>
    /// Keeps the receipts sent for validation and lets a test supply the Reclaim answer. The tests
    /// with a local backend pass that backend's service to the store instead.
    /// </summary>
    private readonly ScriptedPaymentsService _service = new();

    private GooglePlayBilling Bridge => Runtime.GooglePlayBilling;

    /// <summary>
    /// Only the first adapter constructs the bridge, so the callback ids registered there stay its
    /// own. The second has no bridge to connect: its Initialize is already finished,
    /// unsuccessfully, when it returns, and no connection is attempted.
    /// </summary>
    [Fact]
    public void FirstAdapter_MakesTheOneBridge_WithItsSixCallbacks_AndALaterOneCannotStart()
    {
        var first = NewStore();
        var second = NewStore();

        Assert.Equal(1, Bridge.Instances);
        // The constructor call is recorded under the name <init>. Only its first two arguments are
        // compared here; the callback ids are checked separately below.
        Assert.Equal(["PluginCallbackBridge", "public-key"], Bridge.CallsOf("<init>").Single().Arguments.Take(2));
        Assert.Equal(6, Bridge.CallbackIds.Count);
        Assert.Equal(first.GetCallbacksInString(), string.Join("|", Bridge.CallbackIds));
        Assert.False(Finished.ValueOf(second.Initialize()).IsSuccessful);
        Assert.Empty(Bridge.CallsOf("startServiceConnection"));
    }

    /// <summary>
    /// Ownership of the bridge decides what Dispose does. Disposing the adapter that did not make
    /// it must not destroy it, while disposing the first frees the place, so that the next adapter
    /// constructs a second bridge with its own ids.
    /// </summary>
    [Fact]
    public void AdapterMadeAfterTheFirstWasDisposed_MakesItsOwnBridge_AndStarts()
    {
        var first = NewStore();
        var other = NewStore();
        other.Dispose();
        Assert.Empty(Bridge.CallsOf("destroy"));
        first.Dispose();

        var second = NewStore();
        var start = second.Initialize();
        StepUntil(() => start.IsCompleted);

        Assert.True(Finished.ValueOf(start).IsSuccessful);
        Assert.Equal(2, Bridge.CallsOf("<init>").Count());
        Assert.Equal(second.GetCallbacksInString(), string.Join("|", Bridge.CallbackIds));
    }

    [Fact]
    public void Initialize_EndsWithTheBridgesAnswer_AndASecondCallShareTheWait()
    {
        var store = NewStore();
        var start = store.Initialize();

        // While a start is pending, a second call returns the very same task and logs a warning,
        // so the bridge sees one connection request.
        Assert.Same(start, store.Initialize());
        StepUntil(() => start.IsCompleted);

        Assert.True(Finished.ValueOf(start).IsSuccessful);
        Assert.Single(Bridge.CallsOf("startServiceConnection"));
        Assert.Contains("Called GooglePlayStore.Initialize twice before the first one finished.", Lines(LogLevel.Warn));
        // PostInitialize asks for eligibility and for owned purchases, once each; neither may be
        // repeated by the doubled Initialize.
        Assert.True(store.PostInitialize());
        Assert.Equal(1, Purchaser.EligibilityQueries);
        Assert.Single(Bridge.CallsOf("getPurchases"));
    }

    /// <summary>
    /// A time-out here completes the task with an error value, unlike the product query, whose task
    /// is cancelled. It also forgets the pending start: otherwise the second Initialize would
    /// return the old task and the connection count would stay at one.
    /// </summary>
    [Fact]
    public void Initialize_TimesOut_AndTheNextCallAsksAgain()
    {
        var store = NewStore();
        // Muting suppresses the answer but not the record of the call, which is why the final
        // count is two.
        Bridge.Mute("startServiceConnection");
        var start = store.Initialize();

        Clock.Advance(TimeSpan.FromSeconds(15));

        Assert.Equal("GooglePlay Initialize timeout occurred.", Finished.ValueOf(start).ErrorValue);
        Assert.Contains("GooglePlay Initialize timeout occurred, code=google_play_initialize_timeout.", Lines(LogLevel.Warn));
        Bridge.Unmute("startServiceConnection");
        var again = store.Initialize();
        StepUntil(() => again.IsCompleted);
        Assert.Equal(2, Bridge.CallsOf("startServiceConnection").Count());
    }

    [Fact]
    public void InitializeUnsupported_FailsWithTheTableTextAndTheNativeMessage()
    {
        var store = NewStore();
        // The two JSON strings are separate parts of one answer: the first carries the code, the
        // second the native message that ends up after SubMessage.
        Bridge.Script("startServiceConnection", new BillingAnswer(BillingCallback.Initialization, "{\"status\":false,\"errorCode\":-2}", "{\"errorMessage\":\"no billing\"}"));

        var start = store.Initialize();
        StepUntil(() => start.IsCompleted);

        Assert.Equal("Billing is not supported for this device ResponseCode=-2, SubMessage : no billing", Finished.ValueOf(start).ErrorInfo!.Message);
    }

    /// <summary>
    /// Prices come in millionths, so 1500000 gives 1.5. An amount that cannot be read, such as
    /// lots, is logged and becomes 0, and a missing currency becomes XXX; the product is still
    /// valid.
    /// </summary>
    [Fact]
    public void Products_AreReadFromTheBridge_WithMicroUnitPrices()
    {
        var store = NewStore();
        Bridge.Products["a"] = new BillingProduct("a", "A", "Alpha", "$1.50", "USD", 1_500_000);
        // Product c has only an id and is listed as invalid. The bare number 5 is not an object
        // and shows up in neither list.
        Bridge.Script("getItemSkus", new BillingAnswer(BillingCallback.Products,
            """{"status":true,"products":[{"productId":"a","title":"A","description":"Alpha","price":"$1.50","price_currency_code":"USD","price_amount_micros":"1500000"},{"productId":"b","title":"B","description":"Beta","price":"$2","price_amount_micros":"lots"},{"productId":"c"},5]}"""));

        var fetch = store.FetchProducts(["a", "b", "c"]);
        StepUntil(() => fetch.IsCompleted);

        var result = Finished.ValueOf(fetch);
        Assert.Equal([("a", 1.5m, "USD"), ("b", 0m, "XXX")], result.StoreProducts!.Select(p => (p.ProductId, p.PriceAmount, p.Currency)));
        Assert.Equal("c", Assert.Single(result.InvalidStoreProducts!).ProductId);
        Assert.Contains("Could not convert lots to decimal", Lines(LogLevel.Error));
        Assert.Equal("[\"a\",\"b\",\"c\"]", Bridge.CallsOf("getItemSkus").Single().Arguments[0]);
    }

    /// <summary>
    /// The null row stands for a query without ids: it ends as EmptyResponse and the bridge is not
    /// called. The other two rows do ask, and fail because the answer holds no products.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":false}", FetchStoreProductsError.InvalidResponse)]
    [InlineData("{\"status\":true}", FetchStoreProductsError.InvalidResponse)]
    [InlineData(null, FetchStoreProductsError.EmptyResponse)]
    public void ProductAnswerWithoutProducts_Fails(string? answer, FetchStoreProductsError error)
    {
        var store = NewStore();
        if (answer is not null) Bridge.Script("getItemSkus", new BillingAnswer(BillingCallback.Products, answer));

        var fetch = store.FetchProducts(answer is null ? [] : ["a"]);
        StepUntil(() => fetch.IsCompleted);

        Assert.Equal(error, Finished.ValueOf(fetch).ErrorValue);
        Assert.Equal(answer is null ? 0 : 1, Bridge.CallsOf("getItemSkus").Count());
    }

    [Fact]
    public void UnansweredProductQuery_IsCancelledAfterItsTimeOut()
    {
        var store = NewStore();
        Bridge.Mute("getItemSkus");

        var fetch = store.FetchProducts(["a"]);
        // The clock reaches the ten-second time-out and the task is cancelled at once, so no
        // stepping follows.
        Clock.Advance(TimeSpan.FromSeconds(10));

        Assert.True(fetch.IsCanceled);
        Assert.Contains("GooglePlay FetchProducts timeout occurred, code=google_play_fetch_products_timeout.", Lines(LogLevel.Warn));
    }

    /// <summary>
    /// Follows one purchase from the bridge through validation by the local server to consumption.
    /// The request id must survive to the outcome, and the transaction id the server validated must
    /// equal the one in the record.
    /// </summary>
    [Fact]
    public void Purchase_IsValidatedByTheLocalBackend_ThenConsumed_EndToEnd()
    {
        var backend = UseBackend(b => b.GooglePublicKey = "public-key");
        var store = new GooglePlayStore(Purchaser, backend.Service, backend.Settings, Repository, Track, null);
        var request = Request("com.example.coins100");

        var purchase = store.Purchase(request, new AdditionalPurchaseParams("user-hash", null));
        backend.Scope.StepUntil(() => purchase.IsCompleted && Purchaser.Outcomes.Count > 0);

        Assert.Equal("{\"product_id\":\"com.example.coins100\",\"user_hash\":\"user-hash\"}", Bridge.CallsOf("purchase").Single().Arguments[0]);
        var completed = Assert.Single(Purchaser.Outcomes);
        Assert.Equal(("completed", request.RequestId), (completed.Kind, completed.Request.Value.PurchaseRequestId));
        var googlePlay = completed.Record.Purchase.Value.GooglePlay.Value;
        Assert.Equal("com.example.game", googlePlay.PackageName);
        Assert.Equal(completed.Record.Purchase.Value.TransactionId, Assert.Single(backend.Server.Payments.Validated).TransactionId);
        // Counters carry the product id with its dotted parts reversed: com.example.coins100
        // becomes coins100.example.com.
        Assert.Contains($"purchase/purchase_callback/coins100.example.com/google_play_store/-1@{request.RequestId}", Counts);
        Assert.Contains($"purchase/purchase_callback/coins100.example.com/complete/session-1@{request.RequestId}", Counts);

        var finish = store.FinishPurchase(completed.Record);
        backend.Scope.StepUntil(() => finish.IsCompleted);
        Assert.True(Finished.ValueOf(finish).IsSuccessful);
        // A token stays owned until it is consumed, so the empty list shows that the finish took
        // effect in the bridge.
        Assert.Empty(Bridge.OwnedTokens);
        Assert.DoesNotContain(Capture.Lines, l => l.Message.Contains(googlePlay.PurchaseToken!, StringComparison.Ordinal) ||
                                                  l.Message.Contains(googlePlay.Signature!, StringComparison.Ordinal));
    }

    /// <summary>
    /// A 200 status alone does not prove validation. When the body is some other object, the store
    /// must report a warning, complete nothing, and try again later.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":\"unauthorized\"}")]
    [InlineData("{\"status\":\"ok\"}")]
    public void ValidationAnswered200WithAnotherObject_CompletesNothing_AndIsRetriedUntilTheBackendValidates(string body)
    {
        var backend = UseBackend(b => b.GooglePublicKey = "public-key");
        var validations = 0;
        // Only the first validation request gets the scripted body. For later ones the function
        // returns null and the server answers by itself, so the retry can succeed.
        backend.Server.Script.Respond(r => r.Path == "/iap/v3/transactions" && Interlocked.Increment(ref validations) == 1 ? ScriptedAnswer.Text(200, body) : null);
        var store = new GooglePlayStore(Purchaser, backend.Service, backend.Settings, Repository, Track, null);
        var request = Request("com.example.coins100");

        store.Purchase(request, new AdditionalPurchaseParams("user-hash", null));
        backend.Scope.StepUntil(() => Purchaser.Outcomes.Count > 0);

        // The warning is an intermediate report and not the end: the same purchase adds completed
        // after the retry, and the server has then validated it once.
        Assert.Equal(["warning"], Purchaser.Kinds);
        Assert.Empty(backend.Server.Payments.Validated);
        // The retry's first wait, and no more: the call's own time-out runs on this clock too.
        Clock.Advance(TimeSpan.FromSeconds(60));
        backend.Scope.StepUntil(() => Purchaser.Kinds.Contains("completed"));
        Assert.Equal(["warning", "completed"], Purchaser.Kinds);
        Assert.Single(backend.Server.Payments.Validated);
    }

    /// <summary>
    /// Both codes are needed to choose the outcome. Response 1 cancels whether the result is -1 or
    /// 0; response 7 with result 0 means the item is already owned; result 2 is invalid in itself;
    /// and response 6 fails even with result -1. Null messages mark the cancelled rows.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, "cancelled", null)]
    [InlineData(0, 1, "cancelled", null)]
    [InlineData(0, 7, "failed", "Item already owned")]
    [InlineData(2, 0, "failed", "Purchase failed due to invalid result code. ResultCode=2, response=")]
    [InlineData(-1, 6, "failed", "GooglePlay reported an error. ResponseCode=6")]
    public void UnsuccessfulPurchaseAnswer_BecomesItsRecord(int resultCode, int responseCode, string outcome, string? message)
    {
        var store = NewStore();
        var request = Request("p");
        Bridge.Script("purchase", GooglePlayBilling.PurchaseAnswer(false, resultCode, responseCode,
            GooglePlayBilling.PurchaseData("GPA.1", "pkg", "p", 1000, "secret-token"), "secret-signature"));

        var purchase = store.Purchase(request);
        StepUntil(() => purchase.IsCompleted);

        var result = Assert.Single(Purchaser.Outcomes);
        Assert.Equal((outcome, request.RequestId), (result.Kind, result.Request.Value.PurchaseRequestId));
        if (message is not null) Assert.StartsWith(message, result.Record.Failed.Value.ErrorMessage, StringComparison.Ordinal);
        if (message is not null) Assert.Equal(FailedData.ErrorType.PurchaseError, result.Record.Failed.Value.Error);
        // An already owned item makes the store ask for the owned purchases, so that the earlier
        // one can still be delivered; the other codes must not cause that query.
        Assert.Equal(responseCode == 7 ? 1 : 0, Bridge.CallsOf("getPurchases").Count());
        // The unsuccessful answer still contains purchase data and a signature, so the failure
        // path has to keep both out of the log as well.
        Assert.DoesNotContain(Capture.Lines, l => l.Message.Contains("secret-token", StringComparison.Ordinal) || l.Message.Contains("secret-signature", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SamePurchaseAnsweredTwice_IsValidatedAndCompletedOnce_AndAFinishedOneNotAtAll(bool finished)
    {
        var store = NewStore();
        // With the order id already listed as finished, both callbacks must end before validation,
        // giving no validation and no outcome.
        if (finished) store.TransactionFactory.FinishedTransactions.Add("GPA.1");
        var answer = GooglePlayBilling.PurchaseAnswer(true, -1, 0, GooglePlayBilling.PurchaseData("GPA.1", "pkg", "p", 1000, "tok"), "sig");

        // The callback is called directly, with no purchase waiting, so the second report can only
        // be stopped by what the store remembers of the first.
        for (var i = 0; i < 2; i++) store.OnPurchaseCallback(new Wevra.Core.EngineUtil.PluginCallbackResult("id", answer.Data, null));

        Assert.Equal(finished ? 0 : 1, _service.Validated.Count);
        Assert.Equal(finished ? [] : ["completed"], Purchaser.Kinds);
    }

    /// <summary>
    /// The no_transaction mark takes precedence over codes that would otherwise produce a record.
    /// The answer is only logged as a warning and the purchase task stays open.
    /// </summary>
    [Fact]
    public void AnswerMarkedNoTransaction_EndsNothing()
    {
        var store = NewStore();
        Bridge.Script("purchase", new BillingAnswer(BillingCallback.Purchase, "{\"status\":false,\"RESULT_CODE\":0,\"RESPONSE_CODE\":3,\"no_transaction\":true,\"errorMessage\":\"later\"}"));

        var purchase = store.Purchase(Request("p"));
        // There is no completion to wait for, so a fixed number of steps gives the answer time to
        // be handled before its lack of effect is checked.
        Step(3);

        Assert.False(purchase.IsCompleted);
        Assert.Empty(Purchaser.Outcomes);
        Assert.Contains(Lines(LogLevel.Warn), l => l.StartsWith("later ResponseCode=3. request_id=null, code=google_play_purchase_failure", StringComparison.Ordinal));
    }

    /// <summary>
    /// The answer is not JSON, so neither product nor request can be read from it. The log may show
    /// that something arrived but must redact the text, since it can contain a token; the counter
    /// is written with those places empty.
    /// </summary>
    [Fact]
    public void UnreadablePurchaseAnswer_IsLoggedRedacted_AndOnlyCounted()
    {
        var store = NewStore();
        Bridge.Script("purchase", new BillingAnswer(BillingCallback.Purchase, "purchaseToken=secret-token"));

        var purchase = store.Purchase(Request("p"));
        Step(3);

        Assert.False(purchase.IsCompleted);
        Assert.Empty(Purchaser.Outcomes);
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("Purchase callback response is null. response_string=<redacted", StringComparison.Ordinal));
        Assert.DoesNotContain(Capture.Lines, l => l.Message.Contains("secret-token", StringComparison.Ordinal));
        Assert.Equal(["purchase/purchase_callback//start/@session-1", "purchase/purchase_callback//google_play_store/@"], Counts);
    }

    [Fact]
    public void EmptyOrderId_IsTheHashOfTheToken()
    {
        var store = NewStore();
        Bridge.Script("purchase", GooglePlayBilling.PurchaseAnswer(true, -1, 0, GooglePlayBilling.PurchaseData("", "pkg", "p", 1_700_000_000_000, "tok"), "sig"));

        store.Purchase(Request("p"));
        StepUntil(() => Purchaser.Outcomes.Count > 0);

        // Without an order id, the transaction id is the lowercase hexadecimal SHA-1 of the
        // token's UTF-8 bytes. The same token therefore gives the same id, which keeps repeated
        // reports recognisable.
        Assert.Equal(Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("tok"))), Purchaser.Outcomes[0].Record.Purchase.Value.TransactionId);
        // The purchase time is in milliseconds: 1700000000000 is 1700000000 seconds after the Unix
        // epoch, which is 22:13:20 UTC on 14 November 2023.
        Assert.Equal("2023-11-14T22:13:20Z", Purchaser.Outcomes[0].Record.Purchase.Value.Date);
    }

    /// <summary>
    /// An answer that names product p must not take the pending request for other, so its outcome
    /// has no request. The second answer names no product, and there the pending request is used:
    /// the outcome gets its id and its product, other, although q was bought.
    /// </summary>
    [Fact]
    public void RequestOfAnotherProduct_IsNotAttached_UnlessTheAnswerNamesNoProduct()
    {
        var store = NewStore();
        var other = Request("other");
        // Script order matters: the first answer belongs to the purchase of p and the second,
        // without purchase data, to that of q.
        Bridge.Script("purchase", GooglePlayBilling.PurchaseAnswer(true, -1, 0, GooglePlayBilling.PurchaseData("GPA.9", "pkg", "p", 1000, "t1"), "s"));
        Bridge.Script("purchase", GooglePlayBilling.PurchaseAnswer(false, -1, 1));

        store.Purchase(new PurchaseRequest("p", null));
        StepUntil(() => Purchaser.Outcomes.Count == 1);
        store.Purchase(new PurchaseRequest("q", null));
        Step(3);

        Assert.False(Purchaser.Outcomes[0].Request.IsSet);
        Assert.Contains(Lines(LogLevel.Info), l => l.StartsWith("Unable to find PurchaseRequest for productId=p, transactionId=GPA.9", StringComparison.Ordinal));
        Assert.Equal(other.RequestId, Purchaser.Outcomes[1].Request.Value.PurchaseRequestId);
        Assert.Equal(("cancelled", "other"), (Purchaser.Outcomes[1].Kind, Purchaser.Outcomes[1].Record.ProductId));
    }

    /// <summary>
    /// The item type comes from the purchaser's product table: subs for a subscription, inapp for
    /// others. A product missing from the table is also consumed as inapp.
    /// </summary>
    [Theory]
    [InlineData("sub", "subs")]
    [InlineData("coins", "inapp")]
    [InlineData("unknown", "inapp")]
    public void Finish_ConsumesWithTheItemTypeOfTheProduct(string productId, string itemType)
    {
        Purchaser.PurchasableItemsByProductId = new System.Collections.ObjectModel.ReadOnlyDictionary<string, PurchasableItem>(new Dictionary<string, PurchasableItem>
        {
            ["sub"] = new("sub") { Subscription = true }, ["coins"] = new("coins"),
        });
        var record = new GooglePlayTransactionFactory(Purchaser, _service, Track, SettingsFor(Wevra.Payments.IAP.Store.GooglePlay), null)
            .CreateGooglePlayComplete(productId, "T", "r", "d", "s", "pkg", 1, "tk");

        // The task is not awaited, because only the argument passed to consumeAsync is checked and
        // the bridge has recorded it by the time FinishPurchase returns.
        NewStore().FinishPurchase(record);

        Assert.Equal("{\"token\":\"tk\",\"itemType\":\"" + itemType + "\"}", Bridge.CallsOf("consumeAsync").Single().Arguments[0]);
    }

    [Fact]
    public void FailedFinish_CarriesTheErrorCode_AndARecordWithoutStoreDataIsRefused()
    {
        var store = NewStore();
        Bridge.Script("consumeAsync", new BillingAnswer(BillingCallback.Finish, "{\"status\":false,\"token\":\"tk\",\"errorCode\":5}"));
        var record = new GooglePlayTransactionFactory(Purchaser, _service, Track, SettingsFor(Wevra.Payments.IAP.Store.GooglePlay), null)
            .CreateGooglePlayComplete("p", "T", "r", "d", "s", "pkg", 1, "tk");

        var finish = store.FinishPurchase(record);
        StepUntil(() => finish.IsCompleted);

        Assert.Equal("ErrorCode = 5", Finished.ValueOf(finish).ErrorInfo!.Message);
        Assert.Equal("{\"token\":\"tk\",\"itemType\":\"inapp\"}", Bridge.CallsOf("consumeAsync").Single().Arguments[0]);
        // This record is completed but carries no Google Play data, hence no token to consume. The
        // store refuses it at once with an error result, so no stepping is needed.
        var refused = Finished.ValueOf(store.FinishPurchase(new TransactionData("p", Transaction.TransactionState.Completed, null, new PurchaseData("T", "r", "d"))));
        Assert.StartsWith("Unable to Finish Transaction. Preconditions were not met. ", refused.ErrorInfo!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Reclaim_SendsTheReceiptsToTheBackend_OrSucceedsAtOnceWithoutAny()
    {
        var store = NewStore();
        List<Dictionary<string, object>>? sent = null;
        // Keeps the list handed to the backend. As long as sent is null, the backend has not been
        // called, which is what the first reclaim is checked for.
        _service.Reclaim = receipts =>
        {
            sent = receipts;
            return Task.FromResult(Result.Success());
        };
        Bridge.Script("reclaim", new BillingAnswer(BillingCallback.Restore, "{\"status\":true,\"receipts\":{}}"));
        // Receipts arrive as a map from signature to receipt text. Each entry becomes a
        // dictionary: the key sig-1 goes to receipt_signature and the value to receipt_data.
        Bridge.Script("reclaim", new BillingAnswer(BillingCallback.Restore, "{\"status\":true,\"receipts\":{\"sig-1\":\"{\\\"orderId\\\":\\\"1\\\"}\"}}"));

        store.SubscriptionManualReclaim();
        StepUntil(() => Purchaser.Restored.Count == 1);
        Assert.Null(sent);
        store.SubscriptionManualReclaim();
        StepUntil(() => Purchaser.Restored.Count == 2);

        Assert.Equal([true, true], Purchaser.Restored);
        Assert.Equal(("{\"orderId\":\"1\"}", "sig-1"), ((string)sent![0]["receipt_data"], (string)sent[0]["receipt_signature"]));
    }

    /// <summary>
    /// Code 10013 is turned into the state name Connected and counted as a state change, and its
    /// text also goes to the info log with the tag Billing in front.
    /// </summary>
    [Fact]
    public void ServiceStateLogs_AreCounted()
    {
        NewStore();

        Bridge.SendNativeLog(10013, "", "Billing", 2);
        StepUntil(() => Counts.Any());

        Assert.Equal(["native_plugin_android/state_change/Connected//@session-1"], Counts);
        Assert.Contains("OnNativeLogCallback:: Billing: Google Billing service connected ResponseCode=10013", Lines(LogLevel.Info));
    }

    /// <summary>
    /// Adapters made here share one purchaser, repository and payments service, but the first
    /// undisposed one owns the bridge. A test that needs a working store must therefore make it
    /// first or dispose the earlier one.
    /// </summary>
    private GooglePlayStore NewStore() => new(Purchaser, _service, SettingsFor(Wevra.Payments.IAP.Store.GooglePlay), Repository, Track, null);
}
