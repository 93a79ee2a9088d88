/*
 * Checks what the purchaser does once a purchase has an outcome (completed, finished, failed,
 * cancelled, pending, warned about or restored), and also its history query and its disposal. The
 * constructor builds one purchaser on the base class's scripted store, backend, clock and catalog,
 * and most tests call its On...Event methods directly instead of starting a purchase. The results
 * are read from the raised events, the counts, the captured log lines and the request repository.
 * Passthrough puts a request into that repository first, so that a test can see whether the
 * outcome removes it. Time moves when a test advances Clock.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Core.Tasks;
using static Wevra.Payments.IAP.Impl.TransactionData;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Purchasing;

public sealed class PurchaserOutcomesTests : PurchaserTest
{
    private readonly InAppPurchaser _purchaser;
    /// <summary>
    /// Stays empty until a test subscribes: the constructor leaves PurchaseCompleted without a
    /// listener, which the test of delivery without a subscriber depends on.
    /// </summary>
    private readonly List<PurchaseCompleteEventArgs> _completed = new();

    public PurchaserOutcomesTests()
    {
        // Must come before Make, because building a purchaser already starts a catalog fetch.
        Catalog.Hold();
        _purchaser = Make();
    }

    [Fact]
    public void CompletedPurchases_AreDeliveredOnEveryRunUntilFinished()
    {
        _purchaser.PurchaseCompleted += (_, e) => _completed.Add(e);
        var first = Passthrough("com.coins");

        _purchaser.OnPurchaseCompletedEvent(Completed("com.coins", "t-1"), first);
        _purchaser.OnPurchaseCompletedEvent(Completed("com.gems", "t-2"), Option<PassthroughData>.None());

        // The first report delivers t-1. The second runs the whole queue again, and t-1 is still
        // in it because nobody finished it, so t-1 and t-2 follow: three deliveries for two
        // purchases.
        Assert.Equal(["t-1", "t-1", "t-2"], _completed.Select(e => e.TransactionId));
        Assert.Equal(first.Value.PurchaseRequestId, _completed[0].PurchaseRequestInfo.Value.RequestId);
        Assert.False(_completed[2].PurchaseRequestInfo.IsSet);
        Assert.Equal("sig", _completed[0].GooglePlay.Value.Signature);
        // Counts name the product with its parts reversed, com.coins as coins.com. The request id
        // stands after the @, and that place is empty for t-2, which came without a request.
        Assert.Contains($"purchase/complete_queued/coins.com/{_purchaser.SessionId}/t-1@{first.Value.PurchaseRequestId}", Counts);
        Assert.Contains($"purchase/completed/gems.com/{_purchaser.SessionId}/t-2@", Counts);
        // The logged value differs from run to run, so the test asks just for a long that is not
        // negative.
        Assert.Contains(Track.Calls, c => c.Name == "LogCount" && c.Args[1] is long and >= 0 && ((Wevra.Wdk.Services.Track.Taxonomy)c.Args[2]!).Phylum == "completed");

        _purchaser.FinishTransaction("t-1");
        _purchaser.OnPurchaseCompletedEvent(Completed("com.gold", "t-3"), Option<PassthroughData>.None());

        // Finishing t-1 took it off the queue, so the report of t-3 delivers t-2 and t-3. Skip(3)
        // drops the deliveries checked above, and the sort keeps the test from depending on the
        // order within a run.
        Assert.Equal(["t-2", "t-3"], _completed.Skip(3).Select(e => e.TransactionId).Order());
        Assert.Equal(2, _purchaser.GetDiagnosticInfo().PendingComplete);
        Assert.Contains($"finishPurchase/completed/coins.com//t-1@{first.Value.PurchaseRequestId}", Counts);
    }

    /// <summary>
    /// A finished transaction id outlives the purchaser. The same transaction is saved once after
    /// its finish and once more after a second purchaser is made, and neither save may lead to a
    /// receipt check or another delivery.
    /// </summary>
    [Fact]
    public void FinishedTransaction_IsRemembered_SoALaterReportIsDroppedAlsoAfterARestart()
    {
        _purchaser.PurchaseCompleted += (_, e) => _completed.Add(e);
        _purchaser.OnPurchaseCompletedEvent(Completed("com.coins", "t-1"), Option<PassthroughData>.None());
        _purchaser.FinishTransaction("t-1");

        // Taken before the second Make, so both saves and the last assertion use the same factory
        // object.
        var factory = ScriptedStoreInUse.TransactionFactory;
        factory.Save(Completed("com.coins", "t-1"), Option<PassthroughData>.None());
        Make();
        factory.Save(Completed("com.coins", "t-1"), Option<PassthroughData>.None());

        Assert.Empty(Service.Validated);
        Assert.Single(_completed);
        Assert.True(factory.FinishedTransactions.Contains("t-1"));
    }

    /// <summary>
    /// Delivery is retried on the clock while nobody listens. Giving up ends the retries but not
    /// the purchase: it stays pending and goes out with the next run of the queue.
    /// </summary>
    [Fact]
    public void WithoutSubscriber_DeliveryGivesUpAfterElevenAttempts_AndTheTransactionStaysQueued()
    {
        _purchaser.OnPurchaseCompletedEvent(Completed("com.coins", "t-1"), Option<PassthroughData>.None());
        // The two advances bracket the moment of giving up: no error after 6.8 seconds, one error
        // after 6.8 + 0.2 = 7 seconds, by which time eleven attempts have been logged.
        Clock.Advance(TimeSpan.FromSeconds(6.8));
        Assert.Empty(Lines(LogLevel.Error));
        Clock.Advance(TimeSpan.FromSeconds(0.2));

        Assert.Equal(11, Lines(LogLevel.Info).Count(l => l == "PurchaseCompleted callback is null. Cannot complete transaction(s)"));
        var failed = Assert.Single(Lines(LogLevel.Error));
        Assert.StartsWith("Complete transaction failed, result=Error: ", failed, StringComparison.Ordinal);
        Assert.EndsWith(" code=completetransaction_failed", failed, StringComparison.Ordinal);
        Assert.Equal(1, _purchaser.GetDiagnosticInfo().PendingComplete);

        _purchaser.PurchaseCompleted += (_, e) => _completed.Add(e);
        // Subscribing does not deliver the queue by itself. The report of t-2 starts the run that
        // brings t-1 along.
        Assert.Empty(_completed);
        _purchaser.OnPurchaseCompletedEvent(Completed("com.gems", "t-2"), Option<PassthroughData>.None());
        Assert.Equal(["t-1", "t-2"], _completed.Select(e => e.TransactionId).Order());
    }

    [Fact]
    public void Finish_OfAnUnknownTransaction_OnlyCounts()
    {
        _purchaser.FinishTransaction("nope");

        Assert.Contains("Unable to FinishTransaction because it is not valid. TransactionId=nope", Lines(LogLevel.Error));
        // With no queued record under this id there is no product to name, so the product part of
        // both counts is empty. The failed count gives the reason in its place, and the store is
        // not asked to finish anything.
        Assert.Equal([$"finishPurchase/initiated//{_purchaser.SessionId}/nope@", "finishPurchase/failed//could_not_find_transaction/nope@"],
            Counts.Where(c => c.StartsWith("finishPurchase", StringComparison.Ordinal)));
        Assert.Empty(ScriptedStoreInUse.Finishes);
    }

    /// <summary>
    /// The store can refuse through an error result or through a faulted task. Either way the
    /// transaction must stay pending, since it was not consumed and has to be delivered again.
    /// </summary>
    [Theory]
    [InlineData("failed")]
    [InlineData("faulted")]
    public void Finish_ThatTheStoreRefuses_KeepsTheTransactionQueued(string outcome)
    {
        ScriptedStoreInUse.FinishAnswer = outcome == "failed"
            ? () => Task.FromResult(Result.Error(null, "not consumed"))
            : () => Task.FromException<Result>(new InvalidOperationException("plugin broke"));
        _purchaser.OnPurchaseCompletedEvent(Completed("com.coins", "t-1"), Option<PassthroughData>.None());

        _purchaser.FinishTransaction("t-1");

        Assert.Single(ScriptedStoreInUse.Finishes);
        Assert.Single(_purchaser.GetPendingCompletion());
        // An error result is counted with the store's message as the reason. A faulted task leaves
        // no failed count at all, hence the empty list for that row.
        Assert.Equal(outcome == "failed" ? ["finishPurchase/failed/coins.com/not consumed/t-1@"] : [],
            Counts.Where(c => c.StartsWith("finishPurchase/failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Finish_WaitsForTheStore_AndTimesOut()
    {
        // Readiness is left unset on this client, so the store does not start and the finish has
        // to wait for it.
        var client = new ReadyClient { SignedIn = true };
        var purchaser = Make(client: client);
        purchaser.OnPurchaseCompletedEvent(Completed("com.coins", "t-1"), Option<PassthroughData>.None());

        purchaser.FinishTransaction("t-1");
        // The full 15 seconds of the wait. When it runs out, the store has not been asked to
        // finish anything, the failure is counted as a timeout and the transaction is still
        // pending.
        Clock.Advance(TimeSpan.FromSeconds(15));

        Assert.Empty(ScriptedStoreInUse.Finishes);
        Assert.Contains("finishPurchase/failed/coins.com/timeout/t-1@", Counts);
        Assert.Contains(Lines(LogLevel.Warn), l => l.StartsWith("Timed out after 15s waiting for store to initialize.  Not finishing transaction for product ID com.coins",
            StringComparison.Ordinal));
        Assert.Single(purchaser.GetPendingCompletion());
    }

    /// <summary>
    /// A failure passes through three steps that must not stop each other: the listeners, the count
    /// and the report to the backend. Here one listener throws and the backend call faults, and the
    /// rest still happens.
    /// </summary>
    [Fact]
    public void Failure_IsRaisedThenToldToTheBackend_AndKeepsTheRequest()
    {
        var raised = new List<PurchaseFailedEventArgs>();
        // Subscribed first on purpose: the second listener must hear the failure although the one
        // before it threw.
        _purchaser.PurchaseFailed += (_, _) => throw new InvalidOperationException("listener broke");
        _purchaser.PurchaseFailed += (_, e) => raised.Add(e);
        Service.FailedAnswer = () => Task.FromException(new InvalidOperationException("backend away"));
        var request = Passthrough("com.coins");
        var record = new TransactionData("com.coins", Transaction.TransactionState.Failed, new FailedData(FailedData.ErrorType.PurchaseError, "declined"),
            new PurchaseData("t-9", "r", "d"));

        _purchaser.OnPurchaseFailedEvent(record, request);
        // A completed record is refused by the failure path. It adds neither an event nor a
        // backend report, which is why both Assert.Single checks below hold after two calls.
        _purchaser.OnPurchaseFailedEvent(Completed("com.coins", "t-1"), request);

        var failure = Assert.Single(raised);
        Assert.Equal((PurchaseFailedEventArgs.ErrorType.PurchaseError, "declined"), (failure.Error, failure.ErrorMessage));
        Assert.Same(record, Assert.Single(Service.Failed));
        Assert.Contains($"purchase/failed/coins.com/PurchaseError/declined@{request.Value.PurchaseRequestId}", Counts);
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("Encountered exception in event handler:", StringComparison.Ordinal));
        Assert.Contains("An error occurred at when logging failed transaction. transaction_id=t-9 code=purchase_failed_service_exception", Lines(LogLevel.Error));
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("Unable to raise PurchaseFailedEvent because the data was not a Failed Transaction.", StringComparison.Ordinal));
        // Unlike a cancellation, a failure leaves the request in the repository.
        Assert.True(_purchaser.GetPassthroughDataRepository().FindByPurchaseRequestId(request.Value.PurchaseRequestId).IsSet);
    }

    /// <summary>
    /// A cancelled purchase has no purchase data, so its count has no transaction id. Its request
    /// is removed from the repository, as no later report is expected to need it.
    /// </summary>
    [Fact]
    public void Cancellation_RemovesTheRequest()
    {
        var cancelled = new List<PurchaseCanceledEventArgs>();
        _purchaser.PurchaseCancelled += (_, e) => cancelled.Add(e);
        var request = Passthrough("com.coins");

        _purchaser.OnPurchaseCancelledEvent(new TransactionData("com.coins", Transaction.TransactionState.Cancelled, null, (PurchaseData?)null), request);

        Assert.Equal("com.coins", Assert.Single(cancelled).ProductId);
        Assert.False(_purchaser.GetPassthroughDataRepository().FindByPurchaseRequestId(request.Value.PurchaseRequestId).IsSet);
        Assert.Contains($"purchase/cancelled/coins.com//@{request.Value.PurchaseRequestId}", Counts);
    }

    [Fact]
    public void PendingApprovalWarningAndRestore_ReachTheirEvents()
    {
        var heard = new List<string>();
        _purchaser.PurchasePending += (_, e) => heard.Add("pending " + e.TransactionId + " " + e.WillComplete);
        _purchaser.PurchasePendingApprovalOccurred += (_, e) => heard.Add("approval " + e.TransactionId);
        _purchaser.PurchaseWarningOccurred += (_, e) => heard.Add("warning " + e.ProductId);
        // Throws before the next listener is reached. For this event the exception ends the round,
        // so "restored" is missing from heard below, while the error is logged and the restore is
        // still counted. PurchaseFailed, in contrast, goes on to its next listener.
        _purchaser.PurchaseRestored += (_, _) => throw new InvalidOperationException("listener broke");
        _purchaser.PurchaseRestored += (_, e) => heard.Add("restored " + e.Restored);

        _purchaser.OnPurchasePendingEvent(Completed("com.coins", "t-1"), Option<PassthroughData>.None(), true);
        _purchaser.OnPurchasePendingApprovalEvent(Completed("com.coins", "t-2"), Option<PassthroughData>.None());
        // A pending record without purchase data has no transaction to name. It is refused with an
        // error line and brings no event and no count, so heard and the counts each show one
        // pending entry.
        _purchaser.OnPurchasePendingEvent(new TransactionData("com.coins", Transaction.TransactionState.Pending, null, (PurchaseData?)null),
            Option<PassthroughData>.None(), false);
        _purchaser.OnPurchaseWarningEvent(Completed("com.coins", "t-3"), Option<PassthroughData>.None(), "Validation failed.");
        _purchaser.OnPurchaseRestoredEvent(true);

        Assert.Equal(["pending t-1 True", "approval t-2", "warning com.coins"], heard);
        Assert.Contains("An error occurred at onPurchaseRestore callback. code=purchase_restored_event_exception", Lines(LogLevel.Error));
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("Unable to raise PurchasePendingEvent because the data was not a Complete Transaction.", StringComparison.Ordinal));
        Assert.Equal([$"purchase/pending/coins.com/{_purchaser.SessionId}/t-1@", $"purchase/pending_approval/coins.com/{_purchaser.SessionId}/t-2@",
            "purchase/warning/coins.com/Validation failed./@", "purchase/restored/True//@"], Counts.Where(c => c.StartsWith("purchase/", StringComparison.Ordinal)));
    }

    [Fact]
    public void History_ReadsTheBackendsList()
    {
        // The list mixes a full entry, a bare number and an entry without a product and with a
        // date that cannot be parsed. The number is skipped, while the bad date costs a warning
        // but not the entry, so two of the three come back.
        Service.History = () => Task.FromResult(new InAppPurchaseServiceResult((Dictionary<string, object>)Wevra.Core.JsonUtil.Json.Deserialize(
            "{\"transaction_history\":[{\"transaction_identifier\":\"t-1\",\"os\":\"android\",\"product_id\":\"com.coins\",\"occurred_at\":\"2026-03-04T05:06:07+02:00\"}," +
            "7,{\"transaction_identifier\":\"t-2\",\"occurred_at\":\"yesterday\"}]}")!));

        var history = Finished.ValueOf(_purchaser.FetchTransactionHistory(new TransactionHistoryRequest())).TransactionsHistory!;

        Assert.Equal(["t-1", "t-2"], history.Select(h => h.TransactionId));
        // DateTimeOffset equality compares the instant, here 03:06:07 UTC, so this does not pin
        // the offset itself.
        Assert.Equal(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.FromHours(2)), history[0].TransactionDateTimeOffset);
        Assert.Equal(("android", "com.coins", (string?)null), (history[0].os, history[0].ProductId, history[1].ProductId));
        Assert.Contains("Transaction date yesterday is not in an acceptable format", Lines(LogLevel.Warn));
    }

    /// <summary>
    /// The first row has the key, but with an object where a list is expected. The second is an
    /// error from the backend, whose message is passed on unchanged. Both log the same warning.
    /// </summary>
    [Theory]
    [InlineData("{\"transaction_history\":{}}", "History list could not be found in response")]
    [InlineData(null, "down")]
    public void History_WithoutAList_Fails(string? answer, string message)
    {
        Service.History = () => Task.FromResult(answer is null
            ? new InAppPurchaseServiceResult(new ErrorInfo(null, "down"))
            : new InAppPurchaseServiceResult((Dictionary<string, object>)Wevra.Core.JsonUtil.Json.Deserialize(answer)!));

        var result = Finished.ValueOf(_purchaser.FetchTransactionHistory(new TransactionHistoryRequest()));

        Assert.Equal(message, result.ErrorInfo!.Message);
        Assert.Contains("Failed to retrieve transaction history", Lines(LogLevel.Warn));
    }

    [Fact]
    public void Dispose_StopsTheStoreOnce_AndRefusesPurchases()
    {
        _purchaser.Dispose();
        // A second Dispose must be harmless, so it is called without expecting an exception.
        _purchaser.Dispose();

        Assert.True(ScriptedStoreInUse.Disposed);
        // A purchase asked of a disposed purchaser ends at once without throwing and never reaches
        // the backend's initialize call. The diagnostics can still be read and name the store.
        Assert.True(_purchaser.Purchase(new PurchaseRequest("com.coins", null)).IsCompletedSuccessfully);
        Assert.Empty(Service.Initialized);
        Assert.Equal("simulator", _purchaser.GetDiagnosticInfo().ActiveStoreName);
    }

    /// <summary>
    /// Only the product and the transaction differ between records. The signature "sig" is the
    /// value the delivery test reads back from GooglePlay.
    /// </summary>
    private static TransactionData Completed(string productId, string transactionId) =>
        new(productId, Transaction.TransactionState.Completed, null, new PurchaseData(transactionId, "receipt", "2026-01-01T00:00:00Z",
            new PurchaseData.GooglePlayData("sig", "pkg", 1, "token")));

    /// <summary>
    /// Stores the request as well as returning it. Without the Add, the checks that a cancellation
    /// removes it and a failure keeps it would have nothing to look at.
    /// </summary>
    private Option<PassthroughData> Passthrough(string productId)
    {
        var passthrough = TransactionFactoryBase.CreatePassthroughData(new PurchaseRequest(new PurchasableItem(productId) { ProductCode = "c" }, null));
        _purchaser.GetPassthroughDataRepository().Add(passthrough.Value);
        return passthrough;
    }
}
