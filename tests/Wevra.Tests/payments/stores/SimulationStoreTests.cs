/*
 * Checks SimulationStore, whose purchases take their result from an ISimulatorStoreController
 * instead of a real shop. Most tests use the scripted service and a Controller with a fixed
 * answer, then read the outcome from the recording purchaser and the counts. The two end-to-end
 * tests replace the script with a real InAppPurchaseService talking to a local backend, and there
 * the test has to step the backend's scope for anything to proceed.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Core.Tasks;
using static Wevra.Payments.IAP.Impl.TransactionData;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Stores;

public sealed class SimulationStoreTests : StoreTest
{
    private readonly ScriptedPaymentsService _service = new();

    /// <summary>
    /// Each row holds the controller's status, whether a delay is set, whether metadata is dropped,
    /// and the expected outcome and state. With a delay the chosen status is not applied at once:
    /// Failed with five minutes of delay is reported as completed, and the record carries the time
    /// until which it is delayed.
    /// </summary>
    public static TheoryData<SimulatorPurchaseStatus, bool, bool, string, Transaction.TransactionState> Configs => new()
    {
        { SimulatorPurchaseStatus.Success, false, false, "completed", Transaction.TransactionState.Completed },
        { SimulatorPurchaseStatus.Failed, false, false, "failed", Transaction.TransactionState.Failed },
        { SimulatorPurchaseStatus.Cancelled, false, false, "cancelled", Transaction.TransactionState.Cancelled },
        { SimulatorPurchaseStatus.Failed, true, false, "completed", Transaction.TransactionState.Completed },
        { SimulatorPurchaseStatus.Success, false, true, "completed", Transaction.TransactionState.Completed },
    };

    [Theory]
    [MemberData(nameof(Configs))]
    public void Purchase_TakesItsOutcomeFromTheController(SimulatorPurchaseStatus status, bool delayed, bool dropMetadata, string outcome,
        Transaction.TransactionState state)
    {
        // Fixes the current time before the purchase, so that the delay gives an exact value:
        // 00:00 plus 5 minutes is 00:05.
        TimeUtil.OverrideDateTimeUtc = new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc);
        var config = new SimulatorPurchaseConfig(status, dropMetadata, delayed ? TimeSpan.FromMinutes(5) : null);
        var store = Store(new Controller(() => Task.FromResult(config)));
        var request = Request("pack.coins");

        Assert.True(Finished.ValueOf(store.Purchase(request)).IsSuccessful);

        var result = Assert.Single(Purchaser.Outcomes);
        Assert.Equal((outcome, state), (result.Kind, result.Record.State));
        // Dropping the metadata removes the request data from the event only; the purchase still
        // completes, and its count below still carries the request id.
        Assert.Equal(!dropMetadata, result.Request.IsSet);
        if (delayed) Assert.Equal(new DateTime(2026, 2, 1, 0, 5, 0, DateTimeKind.Utc), result.Record.Purchase.Value.Simulator.Value.DelayedUntil);
        if (status == SimulatorPurchaseStatus.Failed && !delayed) Assert.Equal("Simulated Failure", result.Record.Failed.Value.ErrorMessage);
        Assert.Equal("purchase/purchase_callback//start/@session-1", Counts.First());
        // Counts reverse the dotted parts of the product id, so pack.coins appears as coins.pack.
        Assert.Contains($"purchase/purchase_callback/coins.pack/simulator_store/session-1@{request.RequestId}", Counts);
        Assert.Equal(state == Transaction.TransactionState.Completed, Counts.Contains($"purchase/purchase_callback/coins.pack/complete/session-1@{request.RequestId}"));
    }

    [Fact]
    public void FaultedOrCancelledController_BecomesAFailedOrCancelledRecord()
    {
        // A controller that faults or cancels must not let that escape to the caller: each becomes
        // an ordinary outcome. Two stores are used, but they share one purchaser, so the outcomes
        // line up in call order.
        Store(new Controller(() => Task.FromException<SimulatorPurchaseConfig>(new InvalidOperationException("x")))).Purchase(Request("p"));
        Store(new Controller(() => Task.FromCanceled<SimulatorPurchaseConfig>(new CancellationToken(true)))).Purchase(Request("q"));

        Assert.Equal(["failed", "cancelled"], Purchaser.Kinds);
        Assert.Equal(FailedData.ErrorType.PurchaseError, Purchaser.Outcomes[0].Record.Failed.Value.Error);
    }

    [Fact]
    public void StoreNotChosenBySettings_RefusesToStartOrPurchase()
    {
        // The enum needs its full name in this class because plain Store means the helper method
        // below.
        var store = new SimulationStore(Purchaser, _service, SettingsFor(Wevra.Payments.IAP.Store.GooglePlay), Repository, Track, null);

        var start = Finished.ValueOf(store.Initialize());
        var purchase = Finished.ValueOf(store.Purchase(Request("p")));

        Assert.Equal("The simulation store runs only when the settings choose the simulator store.", start.ErrorInfo!.Message);
        // The refusal comes back as a failed result, and neither the purchaser nor the backend
        // hears of the purchase.
        Assert.False(purchase.IsSuccessful);
        Assert.Empty(Purchaser.Outcomes);
        Assert.Empty(_service.Validated);
    }

    /// <summary>
    /// The start is counted before the request is checked, so a null request leaves that one count,
    /// one failed precondition line and a failed result.
    /// </summary>
    [Fact]
    public void PurchaseWithoutRequest_FailsAfterTheStartCount()
    {
        Assert.False(Finished.ValueOf(Store().Purchase(null)).IsSuccessful);
        Assert.Equal(["purchase/purchase_callback//start/@session-1"], Counts);
        Assert.Single(PreconditionLines);
    }

    /// <summary>
    /// A missing list is an invalid response, while an empty list is a success without products. In
    /// the last row "a" is valid, "b" lacks its other fields and is invalid, and the null entry is
    /// counted as neither.
    /// </summary>
    [Theory]
    [InlineData("{}", false, 0)]
    [InlineData("{\"products\":[]}", true, 0)]
    [InlineData("{\"products\":[{\"product_id\":\"a\",\"name\":\"A\",\"description\":\"d\",\"display_price\":\"$1\",\"currency\":\"USD\",\"price_amount\":1},{\"product_id\":\"b\"},null]}", true, 1)]
    public void Products_ComeFromTheBackend(string answer, bool success, int valid)
    {
        _service.FetchAnswer = () => Task.FromResult(new InAppPurchaseServiceResult((Dictionary<string, object>)Wevra.Core.JsonUtil.Json.Deserialize(answer)!));

        var result = Finished.ValueOf(Store().FetchProducts(["a", "b"]));

        Assert.Equal(success, result.IsSuccessful);
        if (!success)
        {
            Assert.Equal(FetchStoreProductsError.InvalidResponse, result.ErrorValue);
            Assert.Contains("no list of products", result.ErrorInfo!.Message, StringComparison.Ordinal);
            return;
        }

        Assert.Equal(valid, result.StoreProducts!.Count);
        // The same number serves for both checks because each row has as many invalid products as
        // valid ones; a row where they differ needs another parameter.
        Assert.Equal(valid, result.InvalidStoreProducts!.Count);
    }

    [Fact]
    public void Purchase_IsValidatedByTheLocalBackend_EndToEnd()
    {
        var backend = UseBackend();
        // Store and client must share the scope's dispatcher, so that stepping the scope also runs
        // the store's callbacks.
        var settings = SettingsFor(Wevra.Payments.IAP.Store.Simulator, b => b.ThreadDispatcher = backend.Scope.Dispatcher);
        var service = new InAppPurchaseService(backend.Scope.Client, settings);
        var store = new SimulationStore(Purchaser, service, settings, Repository, Track, null);
        var request = Request("com.example.coins100");

        Assert.True(Finished.ValueOf(store.Initialize()).IsSuccessful);
        store.Purchase(request);
        // The validation is a real request, so its outcome exists only after some steps; the
        // assertions have to wait for it.
        backend.Scope.StepUntil(() => Purchaser.Outcomes.Count > 0);
        // The backend doesn't know the second id, so only one product comes back.
        var products = backend.Run(store.FetchProducts(["com.example.coins100", "unknown"]));

        Assert.Equal("completed", Assert.Single(Purchaser.Outcomes).Kind);
        var validated = Assert.Single(backend.Server.Payments.Validated);
        Assert.Equal((request.RequestId, "com.example.coins100"), (validated.RequestId, validated.ProductId));
        Assert.Equal("$0.99", Assert.Single(products.StoreProducts!).DisplayPrice);
    }

    [Fact]
    public void Purchase_WhoseReceiptA428PageRefuses_IsRetried_AndCompletesOnTheEndpointsOwnAnswer()
    {
        var backend = UseBackend(timeout: TimeSpan.FromDays(1));
        var settings = SettingsFor(Wevra.Payments.IAP.Store.Simulator, b => b.ThreadDispatcher = backend.Scope.Dispatcher);
        var service = new InAppPurchaseService(backend.Scope.Client, settings);
        var store = new SimulationStore(Purchaser, service, settings, Repository, Track, null);
        var request = Request("com.example.coins100");
        // Something on the way answers the first validation with its own "428 Precondition Required" page.
        var paged = 0;
        // The path is tested first, so only validation requests raise the counter. The first gets
        // the page; for later ones null lets the backend give its own answer.
        backend.Server.Script.Respond(r => r.Path == "/iap/v3/transactions" && Interlocked.Increment(ref paged) == 1
            ? new LocalBackend.ScriptedAnswer { Status = 428, ContentType = "text/html", Body = "<html><title>428 Precondition Required</title></html>"u8.ToArray() }
            : null);

        Assert.True(Finished.ValueOf(store.Initialize()).IsSuccessful);
        store.Purchase(request);
        // The retry waits on the manual clock, moved a second a frame; a request's own time-out is far past that.
        backend.Scope.StepUntil(() =>
        {
            Clock.Advance(TimeSpan.FromSeconds(1));
            // The refused validation reports a warning before the retry, so stopping at the first
            // outcome would end the loop too early.
            return Purchaser.Kinds.Any(k => k != "warning");
        });

        // The page's answer was a network failure to retry, not an end; the backend's own answer then validated the receipt.
        Assert.Equal(["warning", "completed"], Purchaser.Kinds);
        // A count above 1 proves that a second validation was sent after the page had answered the
        // first.
        Assert.True(paged > 1, "the page answered no validation");
        // Two requests were sent but only one reached the endpoint, so the receipt was validated
        // once and no failed transaction was reported.
        Assert.Single(backend.Server.Payments.Validated);
        Assert.Empty(backend.Server.Payments.Failed);
        Assert.DoesNotContain(Capture.Lines, l => l.Message.StartsWith("Receipt validation failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a store on the scripted service with the simulator chosen in the settings, without
    /// which it refuses to run. Tests that don't care about the outcome get the default controller.
    /// </summary>
    private SimulationStore Store(ISimulatorStoreController? controller = null) =>
        new(Purchaser, _service, SettingsFor(Wevra.Payments.IAP.Store.Simulator, b => b.SimulatorStoreController = controller ?? new SimulatorStoreControllerDefault()),
            Repository, Track, null);

    /// <summary>
    /// Ignores the request and calls the function on each purchase, so a test can hand back a
    /// faulted or canceled task as easily as a configuration.
    /// </summary>
    private sealed class Controller(Func<Task<SimulatorPurchaseConfig>> answer) : ISimulatorStoreController
    {
        public Task<SimulatorPurchaseConfig> OnPurchase(PurchaseRequest request, AdditionalPurchaseParams prePurchaseParams) => answer();
    }
}
