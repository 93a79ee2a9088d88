/*
 * Checks how IOSStore turns the Apple plugin's JSON answers into purchaser outcomes, counts, log
 * lines and task results. ScriptedAppleStore only records what the store asks of it and never
 * answers, so a test first makes the request and then plays the plugin itself by calling the
 * matching On...Callback method with a JSON string. The effects are read back from
 * RecordingPurchaser, from ScriptedPaymentsService, and from the Counts, Repository and captured
 * log lines that come with StoreTest. One test uses the real AppleStoreAdapter instead, to show
 * how the store behaves when no callback arrives.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Core.Tasks;
using static Wevra.Payments.IAP.Impl.TransactionData;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Stores;

public sealed class IOSStoreTests : StoreTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so these recorders start empty
    /// and the exact list comparisons below hold for one case alone.
    /// </summary>
    private readonly ScriptedPaymentsService _service = new();
    private readonly ScriptedAppleStore _plugin = new();
    private readonly IOSStore _store;

    public IOSStoreTests()
    {
        _store = new IOSStore(Purchaser, _service, SettingsFor(Store.Apple), Repository, Track, _plugin, null);
    }

    /// <summary>
    /// Each row holds the answer's fields, the outcome kind expected at the purchaser (null for
    /// none), the state text in the count (null for none) and whether the Purchase task ends. Error
    /// code 2 means a cancellation only together with SKErrorDomain: the same code under "Other" is
    /// a failure. A deferred purchase is reported as pendingApproval, yet its task stays open.
    /// </summary>
    public static TheoryData<string, string?, string?, bool> PurchaseAnswers => new()
    {
        { "{\"transaction_state\":0}", null, null, false },
        { "{\"transaction_state\":1,\"transaction_receipt\":\"r\",\"transaction_date\":\"d\"}", "completed", "1 - Purchased", true },
        { "{\"transaction_state\":3}", "completed", "3 - Restored", true },
        { "{\"transaction_state\":4}", "pendingApproval", "4 - Deferred", false },
        { "{\"transaction_state\":2,\"error_code\":2,\"error_domain\":\"SKErrorDomain\"}", "cancelled", "2 - Failed", true },
        { "{\"transaction_state\":2,\"error_code\":4,\"error_domain\":\"SKErrorDomain\",\"error_message\":\"not allowed\"}", "failed", "2 - Failed", true },
        { "{\"transaction_state\":2,\"error_code\":2,\"error_domain\":\"Other\"}", "failed", "2 - Failed", true },
        { "{\"transaction_state\":9}", null, "9 - 9", false },
    };

    [Theory]
    [MemberData(nameof(PurchaseAnswers))]
    public void PurchaseAnswer_BecomesTheRecordOfItsState(string fields, string? outcome, string? genus, bool ends)
    {
        var request = Request("com.game.gems");
        var purchase = _store.Purchase(request);
        // Puts the product and transaction ids in front of the row's fields. Replace changes every
        // brace it finds, so a row must hold just one opening brace: {"transaction_state":0}
        // becomes
        // {"product_identifier":"com.game.gems","transaction_identifier":"t-1","transaction_state":0}.
        // A nested object in a row would get the ids as well.
        var answer = fields.Replace("{", "{\"product_identifier\":\"com.game.gems\",\"transaction_identifier\":\"t-1\",", StringComparison.Ordinal);

        _store.OnPurchaseCallback(new PluginCallbackResult("id", answer, null));

        Assert.Equal(outcome is null ? [] : [outcome], Purchaser.Kinds);
        Assert.Equal(ends, purchase.IsCompleted);
        // The request has to reach the plugin once, with the product id unchanged and no user
        // hash.
        Assert.Equal(("com.game.gems", (string?)null), Assert.Single(_plugin.Purchases));
        // The request id is attached to the count only when the state has a text; for state 0 the
        // count ends in "ios_store/@" with nothing after it.
        var attribute = genus is null ? string.Empty : request.RequestId;
        // Counts write the product id with its dotted parts reversed, so com.game.gems appears as
        // gems.game.com. The "complete" count is filtered out here because it exists for some rows
        // only and is checked on its own below.
        Assert.Equal(["purchase/purchase_callback//start/@session-1", $"purchase/purchase_callback/gems.game.com/ios_store/{genus}@{attribute}"],
            Counts.Where(c => c.StartsWith("purchase/purchase_callback/", StringComparison.Ordinal) && !c.Contains("/complete/", StringComparison.Ordinal)));
        // Purchased and restored both give this count; pending approval, cancellation, failure and
        // an unknown state must not.
        Assert.Equal(outcome == "completed", Counts.Contains($"purchase/purchase_callback/gems.game.com/complete/session-1@{request.RequestId}"));
        if (outcome == "failed") Assert.StartsWith("SKError=", Purchaser.Outcomes[0].Record.Failed.Value.ErrorMessage, StringComparison.Ordinal);
        if (fields.Contains("not allowed", StringComparison.Ordinal))
        {
            Assert.Equal("SKError=4 domain=SKErrorDomain Message=not allowed", Purchaser.Outcomes[0].Record.Failed.Value.ErrorMessage);
            Assert.Equal(FailedData.ErrorType.PurchaseError, Purchaser.Outcomes[0].Record.Failed.Value.Error);
        }

        if (genus == "9 - 9") Assert.Contains(Lines(LogLevel.Warn), l => l.StartsWith("Unrecognized iOS transactionState=9", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers three paths that log the raw answer: no saved request, a failed state and an unknown
    /// state. The receipt must be masked on each one.
    /// </summary>
    [Theory]
    [InlineData("\"transaction_state\":1", false)]
    [InlineData("\"transaction_state\":2,\"error_code\":4,\"error_domain\":\"SKErrorDomain\"", true)]
    [InlineData("\"transaction_state\":9", true)]
    public void PurchaseAnswer_IsLoggedWithItsReceiptRedacted(string fields, bool withRequest)
    {
        // Without a saved request the answer is logged at Info; failed and unknown states log it at Warn.
        if (withRequest) _store.Purchase(Request("com.game.gems"));
        var answer = "{\"product_identifier\":\"com.game.gems\",\"transaction_identifier\":\"t-1\",\"transaction_receipt\":\"apple-receipt-secret\"," + fields + "}";

        _store.OnPurchaseCallback(new PluginCallbackResult("id", answer, null));

        // Case is ignored because the label before the answer may be written differently from one
        // log call to another.
        var logged = Capture.Lines.Where(l => l.Message.Contains("response=", StringComparison.OrdinalIgnoreCase)).ToList();
        // Assert.All passes on an empty list, so without this line the redaction check would
        // succeed even if nothing had been logged.
        Assert.NotEmpty(logged);
        Assert.All(logged, l => Assert.Contains("transaction_receipt\":\"<redacted", l.Message, StringComparison.Ordinal));
        // Searches the full text of all captured lines, not only those picked above, so a receipt
        // leaking through some other log call fails the test too.
        Assert.DoesNotContain(Capture.Lines, l => l.Text.Contains("apple-receipt-secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sends the same answer twice. With t-1 not yet finished, the first answer is validated and
    /// completed and the second is dropped; with t-1 already in FinishedTransactions, both are
    /// dropped and the backend is never asked.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SamePurchaseReportedTwice_IsValidatedAndCompletedOnce_AndAFinishedOneNotAtAll(bool finished)
    {
        if (finished) _store.TransactionFactory.FinishedTransactions.Add("t-1");
        const string answer = "{\"product_identifier\":\"com.game.gems\",\"transaction_identifier\":\"t-1\",\"transaction_state\":1,\"transaction_receipt\":\"r\"}";

        for (var i = 0; i < 2; i++) _store.OnPurchaseCallback(new PluginCallbackResult("id", answer, null));

        Assert.Equal(finished ? 0 : 1, _service.Validated.Count);
        Assert.Equal(finished ? [] : ["completed"], Purchaser.Kinds);
    }

    [Fact]
    public void UnreadablePurchaseAnswer_IsLoggedAndCountedWithoutGenus()
    {
        // Text that doesn't parse leaves no product id, state or request id, so those places in
        // the count below are all empty.
        _store.OnPurchaseCallback(new PluginCallbackResult("id", "not json", null));

        Assert.Empty(Purchaser.Outcomes);
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("Purchase callback response is null.", StringComparison.Ordinal));
        Assert.Equal("purchase/purchase_callback//ios_store/@", Counts.Last());
    }

    /// <summary>
    /// Each row holds the answer, the expected error, the start of its message, and the numbers of
    /// valid and invalid products. In the last row " -1,234.50 " is read as -1234.50 after spaces
    /// and the thousands comma are accepted, "b" counts as invalid, and the bare 7 counts as
    /// neither, so three entries give 1 and 1.
    /// </summary>
    public static TheoryData<string?, FetchStoreProductsError?, string?, int, int> ProductAnswers => new()
    {
        { null, FetchStoreProductsError.EmptyResponse, null, 0, 0 },
        { "{\"status\":false}", FetchStoreProductsError.InvalidResponse, "invalid response from itune (no response or status = false): ", 0, 0 },
        { "{\"status\":true}", FetchStoreProductsError.InvalidResponse, "invalid response from itune (no products): ", 0, 0 },
        {
            "{\"status\":true,\"products\":[{\"product_identifier\":\"a\",\"localized_name\":\"A\",\"localized_desc\":\"d\",\"price\":\"$1\",\"currency\":\"USD\"," +
            "\"price_amount\":\" -1,234.50 \"},{\"product_identifier\":\"b\",\"price_amount\":\"x\"},7]}", null, null, 1, 1
        },
    };

    [Theory]
    [MemberData(nameof(ProductAnswers))]
    public void ProductAnswer_IsReadIntoStoreProducts(string? data, FetchStoreProductsError? error, string? message, int valid, int invalid)
    {
        // The fetch has to be open before the callback arrives, since the callback is what
        // completes this task.
        var fetch = _store.FetchProducts(["a", "b"]);
        _store.OnGetProductsCallback(new PluginCallbackResult("id", data, null));

        var result = Finished.ValueOf(fetch);

        Assert.Equal("a,b", Assert.Single(_plugin.ProductQueries));
        if (error is { } expected)
        {
            Assert.Equal(expected, result.ErrorValue);
            // The store appends the raw answer to its message, so the row holds only the fixed
            // part. The row with null data has no expected message and skips this check.
            if (message is not null) Assert.Equal(message + data, result.ErrorInfo!.Message);
            return;
        }

        Assert.Equal(-1234.50m, Assert.Single(result.StoreProducts!).PriceAmount);
        Assert.Equal(invalid, result.InvalidStoreProducts!.Count);
        Assert.Equal(valid, result.StoreProducts!.Count);
        Assert.Contains("Could not convert x to decimal", Lines(LogLevel.Error));
    }

    /// <summary>
    /// With the plain adapter no callback ever comes, which shows what each call does by itself:
    /// starting and finishing succeed at once, the product fetch is ended by its timeout, and the
    /// purchase simply stays open.
    /// </summary>
    [Fact]
    public void EmptyPlugin_StartsAtOnce_ButProductsTimeOutAndNothingIsInFlight()
    {
        var store = new IOSStore(Purchaser, _service, SettingsFor(Store.Apple), Repository, Track, new AppleStoreAdapter(), null);

        Assert.True(Finished.ValueOf(store.Initialize()).IsSuccessful);
        Assert.True(store.PostInitialize());
        var fetch = store.FetchProducts(["a"]);
        var purchase = store.Purchase(Request("a"));
        // Moves the test clock instead of really waiting; ten seconds are enough for the product
        // fetch to time out and cancel its task.
        Clock.Advance(TimeSpan.FromSeconds(10));

        Assert.True(fetch.IsCanceled);
        Assert.Contains("iOS FetchProducts timeout occurred. code=ios_fetch_products_timeout", Lines(LogLevel.Warn));
        Assert.False(purchase.IsCompleted);
        Assert.False(store.IsPurchaseInflight("a"));
        Assert.Contains("GetInflightPurchases response is null. response_string=, code=ios_get_inflight_purchases_failure", Lines(LogLevel.Error));
        Assert.True(Finished.ValueOf(store.FinishPurchase(new TransactionData("a", Transaction.TransactionState.Completed, null, new PurchaseData("t", "r", "d"))))
            .IsSuccessful);
        // Without transaction data there is no id to hand to the plugin, so the result is an error
        // rather than an exception.
        Assert.Equal("Unable to Finish Transaction. TransactionId was not availible.", Finished.ValueOf(store.FinishPurchase(null)).ErrorInfo!.Message);
        Assert.Equal(1, Purchaser.EligibilityQueries);
        store.Dispose();
    }

    /// <summary>
    /// The expected callbacks string is taken from the store's own GetCallbacksInString, so this
    /// ties what the plugin receives to that method and not to a literal. It also checks that
    /// finishing passes on the transaction id, t-9, and not the product id.
    /// </summary>
    [Fact]
    public void Initialize_HandsTheSixCallbacksToThePlugin()
    {
        Assert.True(Finished.ValueOf(_store.Initialize()).IsSuccessful);

        Assert.Equal(("PluginCallbackBridge", _store.GetCallbacksInString()), Assert.Single(_plugin.Starts));
        _store.FinishPurchase(new TransactionData("a", Transaction.TransactionState.Completed, null, new PurchaseData("t-9", "r", "d")));
        Assert.Equal(["t-9"], _plugin.Finishes);
        _store.Dispose();
    }

    /// <summary>
    /// Only a successful answer that names at least one product allows pruning. With "a" in flight,
    /// "b" is deleted; an empty list or a false status proves nothing about the requests, so both
    /// stay, even when the failed answer lists "a".
    /// </summary>
    [Theory]
    [InlineData("{\"status\":true,\"product_identifiers\":[\"a\"]}", true, new[] { "a" })]
    [InlineData("{\"status\":true,\"product_identifiers\":[]}", false, new[] { "a", "b" })]
    [InlineData("{\"status\":false,\"product_identifiers\":[\"a\"]}", false, new[] { "a", "b" })]
    public void Pruning_RemovesOnlyUnassociatedRequestsTheStoreNoLongerHolds(string inflight, bool aInFlight, string[] kept)
    {
        var a = Request("a");
        var b = Request("b");
        var associated = Request("c");
        // Gives "c" a transaction, which must protect it in all three rows although no answer
        // lists it as in flight.
        Repository.Associate(associated.RequestId, "t-c");
        _plugin.Inflight = inflight;

        Assert.Equal(aInFlight, _store.IsPurchaseInflight("a"));
        _store.PruneNonInflightPassthroughData();

        Assert.Equal(kept.Append("c").ToArray(), Repository.SelectMany((_, _) => true).Select(d => d.ProductId).Order().ToArray());
        // A single kept id marks the row where "b" was pruned; that deletion is counted once with
        // the request id of "b", and the other rows must count nothing.
        Assert.Equal(kept.Length == 1 ? [$"synchronize_purchase_requests/delete/b//@{b.RequestId}"] : [],
            Counts.Where(c => c.StartsWith("synchronize", StringComparison.Ordinal)));
        Assert.NotNull(a);
    }

    /// <summary>
    /// The receipt is reclaimed only when the status is true and a receipt is present. The
    /// purchaser is told only when the answer itself carries a true isUserInitiatedRefreshReceipt:
    /// the second row stays silent although the refresh was asked for by the user. The value told
    /// is whether the restore worked, so a missing receipt gives false.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":true,\"isUserInitiatedRefreshReceipt\":true,\"transaction_receipt\":\"rc\"}", true, new[] { true })]
    [InlineData("{\"status\":true,\"isUserInitiatedRefreshReceipt\":false,\"transaction_receipt\":\"rc\"}", true, new bool[0])]
    [InlineData("{\"status\":true,\"isUserInitiatedRefreshReceipt\":true}", false, new[] { false })]
    [InlineData("{\"status\":false,\"isUserInitiatedRefreshReceipt\":true}", false, new[] { false })]
    [InlineData("{\"status\":false}", false, new bool[0])]
    public void RestoreAnswer_ReclaimsTheReceipt_AndTellsOnlyAUserInitiatedRefresh(string answer, bool reclaimed, bool[] events)
    {
        var receipts = new List<string?>();
        _service.ReclaimReceipt = r =>
        {
            receipts.Add(r);
            return Task.FromResult(Result.Success());
        };
        // Asks the plugin for a refresh with isUserInitiated true, which the Refreshes check below
        // confirms. The answer is then played by hand.
        _store.SubscriptionManualReclaim();

        _store.OnRestorePurchaseCallback(new PluginCallbackResult("id", answer, null));

        Assert.Equal([true], _plugin.Refreshes);
        Assert.Equal(reclaimed ? ["rc"] : [], receipts);
        Assert.Equal(events, Purchaser.Restored);
    }

    [Fact]
    public void FinishAnswer_WithFailedStatus_IsLoggedAsAnError()
    {
        // The logged line joins two sources: the error code comes from the answer and the message
        // from the third argument. The successful answer after it must add no error line.
        _store.OnFinishPurchaseCallback(new PluginCallbackResult("id", "{\"status\":false,\"errorCode\":7}", "{\"errorMessage\":\"gone\"}"));
        _store.OnFinishPurchaseCallback(new PluginCallbackResult("id", "{\"status\":true}", null));

        Assert.Equal(["Finish purchase failed with ErrorCode=7 Message=gone"], Lines(LogLevel.Error));
    }

    /// <summary>
    /// Stands in for the native plugin and keeps the arguments of each call in order. It never
    /// calls the store back, so anything waiting for an answer stays open until the test supplies
    /// one.
    /// </summary>
    private sealed class ScriptedAppleStore : IAppleStoreAdapter
    {
        public List<(string, string)> Starts { get; } = new();

        public List<string> ProductQueries { get; } = new();

        public List<(string, string?)> Purchases { get; } = new();

        public List<bool> Refreshes { get; } = new();

        public List<string> Finishes { get; } = new();

        /// <summary>
        /// Returned as it is by GetInflightPurchases; it stays null unless a test sets it.
        /// </summary>
        public string? Inflight { get; set; }

        public void Initialize(string callbackObjectName, string callbacks) => Starts.Add((callbackObjectName, callbacks));

        public void PostInitialize()
        {
        }

        public void GetProducts(string productIds) => ProductQueries.Add(productIds);

        public void Purchase(string productId, string? userHash) => Purchases.Add((productId, userHash));

        public void RefreshReceipt(bool isUserInitiated) => Refreshes.Add(isUserInitiated);

        public void FinishPurchase(string transactionIdentifier) => Finishes.Add(transactionIdentifier);

        public string? GetInflightPurchases() => Inflight;
    }
}
