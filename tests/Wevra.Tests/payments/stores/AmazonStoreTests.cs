/*
 * Drives AmazonStore against a simulated native billing service and checks what reaches the
 * purchaser, the log and the counters. A test usually scripts the answer to a native call, calls
 * the store, steps the main loop until the task or outcome is there, and then reads the recorded
 * calls. Calls without a script get the service's own answer, built from its products and
 * receipts. Scripts must be in place before the store call that uses them. One test swaps the
 * scripted payments service for a local backend to follow a purchase from request to consumption.
 */
using System.Text.Json;
using Platform.Billing;
using Wevra.Core.EngineUtil;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Core.Tasks;
using static Wevra.Payments.IAP.Impl.TransactionData;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Stores;

/// <summary>
/// Purchaser, Clock, Repository, Counts and the stepping helpers are inherited from StoreTest; the
/// tests here add only the payments service and the shortcut to the native side.
/// </summary>
public sealed class AmazonStoreTests : StoreTest
{
    /// <summary>
    /// Records the receipts the store sends for validation, so a test can prove that a receipt was
    /// validated once or not at all. The end-to-end test does not use it.
    /// </summary>
    private readonly ScriptedPaymentsService _service = new();

    private AmazonBilling Service => Runtime.AmazonBilling;

    /// <summary>
    /// Both adapters talk to one native instance, and each registers its own ids. The ids held at
    /// the end are those of the adapter made last, so a later registration replaces the earlier
    /// one.
    /// </summary>
    [Fact]
    public void EveryAdapter_TellsTheOneServiceItsCallbacks()
    {
        NewStore();
        var second = NewStore();

        Assert.Equal(1, Service.Instances);
        Assert.Equal(2, Service.CallsOf("setCallback").Count());
        Assert.Equal(second.GetCallbacksInString(), string.Join("|", Service.CallbackIds));
    }

    [Fact]
    public void AdapterThatGotNoCallbackIds_FailsToStart()
    {
        // Tops the bridge up to 1024 registrations, counting those already present: with 24 there,
        // 1000 are added. ToList matters, because Select is lazy and would register nothing before
        // the store is made. The store must come after this line to find no room for its
        // callbacks.
        var fillers = Enumerable.Range(0, 1024 - PluginCallbackBridge.Instance.Count).Select(_ => PluginCallbackBridge.RegisterPluginCallback(_ => { }, true)).ToList();
        var store = NewStore();

        var start = Finished.ValueOf(store.Initialize());

        Assert.Equal("Amazon billing service is not connected to this store: no plugin callbacks are registered.", start.ErrorInfo!.Message);
        Assert.Empty(Service.CallsOf("setCallback"));
        Assert.Empty(Service.CallsOf("bindService"));
        // The bridge is reached through a static instance, so registrations left behind would take
        // room from stores made later.
        foreach (var id in fillers) PluginCallbackBridge.UnregisterCallback(id);
    }

    [Fact]
    public void SandboxReportedAtStart_IsCarriedByEveryCompletedRecord()
    {
        // Set before Initialize, because the store learns the mode from the start's answer and
        // then copies it into the records it completes.
        Service.Sandbox = true;
        var store = NewStore();
        var start = store.Initialize();
        StepUntil(() => start.IsCompleted);

        store.Purchase(Request("p"));
        StepUntil(() => Purchaser.Outcomes.Count > 0);

        Assert.True(Finished.ValueOf(start).IsSuccessful);
        Assert.Contains("Amazon sandbox_mode=True", Lines(LogLevel.Info));
        var amazon = Purchaser.Outcomes[0].Record.Purchase.Value.Amazon.Value;
        Assert.Equal((true, "amzn1.account.user-1"), (amazon.Sandbox, amazon.UserId));
        Assert.Equal("completed", Purchaser.Outcomes[0].Kind);
    }

    /// <summary>
    /// The error text is put together from three parts: the sentence belonging to code 10001, the
    /// code itself, and the errorMessage of the native answer.
    /// </summary>
    [Fact]
    public void FailedInitialisationAnswer_FailsTheStart_WithTheNativeCodesMessage()
    {
        var store = NewStore();
        Service.Script("bindService", new BillingAnswer(BillingCallback.Initialization, "{\"status\":false,\"errorCode\":10001,\"errorMessage\":\"no binder\"}"));

        var start = store.Initialize();
        StepUntil(() => start.IsCompleted);

        Assert.Equal("Remote Exception occurred in the native plugin due to connection error ResponseCode=10001 NativeMessage=no binder",
            Finished.ValueOf(start).ErrorInfo?.Message);
    }

    /// <summary>
    /// This answer has no errorMessage, so the text ends after ResponseCode and no NativeMessage
    /// part is added.
    /// </summary>
    [Fact]
    public void FailedConsumeAnswer_FailsTheFinish_WithTheNativeCodesMessage()
    {
        var store = NewStore();
        Service.Script("consume", new BillingAnswer(BillingCallback.Finish, "{\"status\":false,\"receipt_id\":\"R-1\",\"errorCode\":10000}"));
        // Builds a completed record straight from the factory, so no purchase has to run first.
        // Its receipt id, R-1, is the one the scripted consume answer names.
        var record = new AmazonTransactionFactory(Purchaser, _service, Track, SettingsFor(Wevra.Payments.IAP.Store.Amazon), null)
            .CreateAmazonComplete("p", "R-1", "", "d", "u", false);

        var finish = store.FinishPurchase(record);
        StepUntil(() => finish.IsCompleted);

        Assert.Equal("Unexpected Exception occurred in the native plugin ResponseCode=10000", Finished.ValueOf(finish).ErrorInfo?.Message);
    }

    /// <summary>
    /// 250 different ids plus a repeated p0 make 251, which go out as 100, 100 and 51. The repeat
    /// is not removed before sending; it comes back as the one invalid product, while the 250
    /// distinct ones are valid.
    /// </summary>
    [Fact]
    public void ManyIds_GoInBatchesOf100_AndTheQueryEndsWithTheLastAnswer()
    {
        var store = NewStore();
        var ids = Enumerable.Range(0, 250).Select(i => "p" + i).ToList();
        foreach (var id in ids) Service.Products[id] = new BillingProduct(id, "T" + id, "D", "$1", "USD", 0);
        Service.Products["p0"] = new BillingProduct("p0", "T", "D", "$1", "USD", 0);

        var fetch = store.FetchProducts(ids.Append("p0"));
        StepUntil(() => fetch.IsCompleted);

        Assert.Equal([100, 100, 51], Service.CallsOf("getItemSkus").Select(c => JsonDocument.Parse(c.Arguments[0]!).RootElement.GetArrayLength()));
        var result = Finished.ValueOf(fetch);
        Assert.Equal(250, result.StoreProducts!.Count);
        Assert.Equal("p0", Assert.Single(result.InvalidStoreProducts!).ProductId);
        Assert.IsType<AmazonStoreProduct>(result.StoreProducts[0]);

        // The query has already ended with its third answer, so a further one belongs to no batch.
        // It must be logged as an error and leave the finished result alone.
        Service.Send(BillingCallback.Products, "{\"status\":true,\"products\":[]}");
        Step();
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("We got an unexpected batch in OnGetProductsCallback. Too many batches. code=amazon_get_products_failure",
            StringComparison.Ordinal));
    }

    [Fact]
    public void LateAnswerOfATimedOutQuery_IsNotTakenAsTheNextQuerysAnswer()
    {
        var store = NewStore();
        // A script without answers keeps the native side silent for one call. Two are needed, one
        // per query, so that the test alone decides when each answer arrives.
        Service.Script("getItemSkus");
        Service.Script("getItemSkus");
        var lost = store.FetchProducts(["a"]);
        Step();
        // Ten seconds is the product query's time-out; reaching it cancels the first task and lets
        // the second query start.
        Clock.Advance(TimeSpan.FromSeconds(10));
        StepUntil(() => lost.IsCompleted);

        var next = store.FetchProducts(["b"]);
        Step();
        // The late answer names only product a, while the running query asked for b. Taking it by
        // arrival order would finish the second query with the wrong product, so it has to be
        // matched by its ids.
        Service.Send(BillingCallback.Products, "{\"status\":true,\"products\":[{\"product_id\":\"a\",\"title\":\"A\",\"description\":\"D\",\"price\":\"$1\"}]}");
        Step();
        Assert.False(next.IsCompleted);
        Service.Send(BillingCallback.Products, "{\"status\":true,\"products\":[{\"product_id\":\"b\",\"title\":\"B\",\"description\":\"D\",\"price\":\"$2\"}]}");
        StepUntil(() => next.IsCompleted);

        Assert.True(lost.IsCanceled);
        Assert.Equal("b", Assert.Single(Finished.ValueOf(next).StoreProducts!).ProductId);
        Assert.Contains(Lines(LogLevel.Warn), l => l.StartsWith("Ignoring a product answer that matches no batch of the current query.", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty products array is treated like a missing one, and a false status fails too. Both
    /// end as InvalidResponse; only the message tells them apart.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":true,\"products\":[]}", "products was missing from: ")]
    [InlineData("{\"status\":false}", "product response: ")]
    public void BatchWithoutProducts_FailsTheWholeQuery(string answer, string message)
    {
        var store = NewStore();
        Service.Script("getItemSkus", new BillingAnswer(BillingCallback.Products, answer));

        var fetch = store.FetchProducts(["a"]);
        StepUntil(() => fetch.IsCompleted);

        Assert.Equal(FetchStoreProductsError.InvalidResponse, Finished.ValueOf(fetch).ErrorValue);
        Assert.StartsWith(message, Finished.ValueOf(fetch).ErrorInfo!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void NoIds_AskNothing_AndGiveAnEmptyResponse()
    {
        // No stepping is needed: with nothing to ask, the task is already finished when
        // FetchProducts returns.
        var fetch = NewStore().FetchProducts([]);

        Assert.Equal(FetchStoreProductsError.EmptyResponse, Finished.ValueOf(fetch).ErrorValue);
        Assert.Empty(Service.CallsOf("getItemSkus"));
    }

    [Fact]
    public void Queries_RunOneAfterAnother_AndOneWhoseAnswersNeverComeGivesTheLockUp()
    {
        var store = NewStore();
        Service.Products["a"] = new BillingProduct("a", "A", "D", "$1", "USD", 0);
        Service.Script("getItemSkus");

        var lost = store.FetchProducts(["a"]);
        var next = store.FetchProducts(["a"]);
        Step();
        // The second query has been requested but not sent, since the first still holds the turn.
        Assert.Single(Service.CallsOf("getItemSkus"));

        Clock.Advance(TimeSpan.FromSeconds(10));
        StepUntil(() => next.IsCompleted);

        Assert.True(lost.IsCanceled);
        Assert.Contains("Amazon FetchProducts timeout occurred, code=amazon_fetch_products_timeout.", Lines(LogLevel.Warn));
        // Either ending is accepted for the waiting query; what counts is that it ends. The third
        // query then shows that the turn was given back after the time-out.
        Assert.True(next.IsCanceled || Finished.ValueOf(next).IsSuccessful);
        var later = store.FetchProducts(["a"]);
        StepUntil(() => later.IsCompleted);
        Assert.Equal("a", Assert.Single(Finished.ValueOf(later).StoreProducts!).ProductId);
    }

    /// <summary>
    /// Codes 10000 and 0 count as the user's cancellation, whereas 10008 is a failure. A null
    /// message marks the cancelled rows, for which the Failed data is not read. The callback is
    /// counted in each row.
    /// </summary>
    [Theory]
    [InlineData(10000, "cancelled", null)]
    [InlineData(0, "cancelled", null)]
    [InlineData(10008, "failed", "Amazon native purchase response failed ResponseCode=10008 NativeMessage=declined")]
    public void UnsuccessfulPurchase_IsCancelledOrFailedByItsCode(int code, string outcome, string? message)
    {
        var store = NewStore();
        var request = Request("p");
        Service.Script("purchase", AmazonBilling.FailedPurchase("p", code, "declined"));

        var purchase = store.Purchase(request);
        StepUntil(() => purchase.IsCompleted);

        var result = Assert.Single(Purchaser.Outcomes);
        Assert.Equal((outcome, request.RequestId), (result.Kind, result.Request.Value.PurchaseRequestId));
        if (message is not null) Assert.Contains(message, result.Record.Failed.Value.ErrorMessage, StringComparison.Ordinal);
        if (message is not null) Assert.Equal(FailedData.ErrorType.PurchaseError, result.Record.Failed.Value.Error);
        Assert.Contains($"purchase/purchase_callback/p/amazon_store/@{request.RequestId}", Counts);
    }

    [Fact]
    public void RepeatedReportOfACompletedReceipt_IsOnlyLoggedAndCounted()
    {
        var store = NewStore();
        var answer = Service.PurchaseAnswer("p", "R-1", "2026-01-01T00:00:00Z");
        // Both answers belong to one purchase call, so the same receipt is reported twice. Only
        // the first leads to validation and an outcome, yet the counter rises to two.
        Service.Script("purchase", answer, answer);

        store.Purchase(Request("p"));
        StepUntil(() => Purchaser.Outcomes.Count > 0);
        Step();

        Assert.Single(Purchaser.Outcomes);
        Assert.Single(_service.Validated);
        Assert.Contains("Purchase request for transactionId R-1 has been completed", Lines(LogLevel.Info));
        Assert.Equal(2, Counts.Count(c => c.StartsWith("purchase/purchase_callback/p/amazon_store/", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReceiptReportedTwiceWithoutAPurchase_IsValidatedAndCompletedOnce_AndAFinishedOneNotAtAll(bool finished)
    {
        // As the purchase updates of every resume report owned receipts: no purchase task is waiting for them.
        var store = NewStore();
        // Marking R-1 as finished beforehand must stop the callback before validation, so both
        // counts stay at zero.
        if (finished) store.TransactionFactory.FinishedTransactions.Add("R-1");
        var answer = Service.PurchaseAnswer("p", "R-1", "2026-01-01T00:00:00Z");

        // Calls the callback directly, without a Purchase, so there is no waiting task the result
        // could depend on.
        for (var i = 0; i < 2; i++) store.OnPurchaseCallback(new PluginCallbackResult("id", answer.Data, null));

        Assert.Equal(finished ? 0 : 1, _service.Validated.Count);
        Assert.Equal(finished ? [] : ["completed"], Purchaser.Kinds);
    }

    [Fact]
    public void Purchase_IsValidatedByTheLocalBackend_ThenConsumed_EndToEnd()
    {
        var backend = UseBackend(b => b.AndroidStoreOverride = AndroidStore.Amazon);
        var store = new AmazonStore(Purchaser, backend.Service, backend.Settings, Repository, Track, null);
        var request = Request("com.example.coins500");

        store.Purchase(request);
        // Steps through the backend's scope, because validation here goes to the local server
        // instead of the scripted service.
        backend.Scope.StepUntil(() => Purchaser.Outcomes.Count > 0);

        var completed = Assert.Single(Purchaser.Outcomes);
        Assert.Equal(("completed", request.RequestId), (completed.Kind, completed.Request.Value.PurchaseRequestId));
        Assert.Equal("receipt-1", Assert.Single(backend.Server.Payments.Validated).TransactionId);
        var finish = store.FinishPurchase(completed.Record);
        backend.Scope.StepUntil(() => finish.IsCompleted);
        Assert.True(Finished.ValueOf(finish).IsSuccessful);
        Assert.Equal("{\"receipt_id\":\"receipt-1\",\"fulfillment_result\":\"FULFILLED\"}", Service.CallsOf("consume").Single().Arguments[0]);
        // The receipt stays owned until it is consumed, so an empty list proves that the finish
        // reached the native side.
        Assert.Empty(Service.OwnedReceipts);
    }

    /// <summary>
    /// OnResume and PostInitialize each ask for purchases once, both without a reset, which gives
    /// the two equal entries.
    /// </summary>
    [Fact]
    public void ResumeAndDispose_AskForPurchasesAndUnbind()
    {
        var store = NewStore();

        store.OnResume();
        Assert.True(store.PostInitialize());
        store.Dispose();

        Assert.Equal(["{\"reset\":false}", "{\"reset\":false}"], Service.CallsOf("getPurchases").Select(c => c.Arguments[0]));
        Assert.Single(Service.CallsOf("unbindService"));
        // The field is private and therefore read by reflection. If it is renamed, GetField
        // returns null and this line throws.
        Assert.Equal("", store.GetType().GetField("pluginBridgeCallbacks", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(store));
    }

    private AmazonStore NewStore() => new(Purchaser, _service, SettingsFor(Wevra.Payments.IAP.Store.Amazon), Repository, Track, null);
}
