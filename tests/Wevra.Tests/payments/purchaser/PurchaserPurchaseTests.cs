/*
 * Checks the road of a purchase from the request to the store: the first checks, the wait for the
 * store to start, the backend's screening, the test for a product already in flight and the
 * hand-over to the store with the user's hash. Most tests get their purchaser from Signed, with a
 * signed-in client, a started store and a catalog holding com.coins, and then call Purchase. A
 * refusal on the way shows as an event in _failures and a count, and the stored request is removed
 * again. A request that fails the first checks leaves no more than a precondition line.
 */
using System.Security.Cryptography;
using System.Text;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Purchasing;

public sealed class PurchaserPurchaseTests : PurchaserTest
{
    /// <summary>
    /// The hash expected for the signed-in ReadyClient, worked out here apart from ComputeUserHash:
    /// "u-" and the 40 lower-case hex digits of a SHA-1 over the text "7".
    /// </summary>
    private static readonly string Hash = "u-" + Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("7")));

    private readonly List<PurchaseFailedEventArgs> _failures = new();

    public PurchaserPurchaseTests()
    {
        // The fetch started by Make must not replace the catalog that the tests hand in as the
        // initial one.
        Catalog.Hold();
    }

    [Fact]
    public void Purchase_IsScreenedRecordedAndStartedAtTheStore()
    {
        // The answer has no auth_result and one unknown key. Neither stops the purchase, and
        // product_url ends up on the request.
        Service.Initialize = _ => Task.FromResult(Answer("{\"screen_result\":{\"success\":true},\"product_url\":\"https://shop/coins\",\"extra\":1}"));
        var purchaser = Signed(out _);
        var request = new PurchaseRequest("com.coins", new Dictionary<string, object> { ["level"] = 3 });
        // The store may report the purchase after a crash: its request must be on disk before the store is asked.
        var repositoryFile = Path.Combine(Wevra.Core.Platform.DeviceInfo.PersistentDataPath, "passthrough_data_repository.json");
        string? onDisk = null;
        // Runs at the moment the store is asked and reads the file then. Looking at the file after
        // Purchase returned would not prove the order.
        ScriptedStoreInUse.Purchasing = _ => onDisk = File.Exists(repositoryFile) ? File.ReadAllText(repositoryFile) : null;

        var purchase = purchaser.Purchase(request);

        Assert.True(purchase.IsCompletedSuccessfully);
        Assert.Contains("\"" + request.RequestId + "\"", onDisk, StringComparison.Ordinal);
        var (started, parameters) = Assert.Single(ScriptedStoreInUse.Purchases);
        Assert.Same(request, started);
        // The request was made from a product id alone. The purchaser looked the item up in its
        // catalog and put it on the request.
        Assert.Equal("code-com.coins", request.PurchasableItem!.ProductCode);
        Assert.Equal("https://shop/coins", request.ProductUrl);
        Assert.Equal(Hash, parameters.UserHash);
        Assert.Equal(request.RequestId, purchaser.GetPassthroughDataRepository().FindByPurchaseRequestId(request.RequestId).Value.PurchaseRequestId);
        // The order is pinned too: the two initiated counts come before the store's start. The
        // detail count has the session after the @ and the request id among its parts, while the
        // other two have the request id after the @.
        Assert.Equal([$"purchase/initiated/coins.com/1.0/@{request.RequestId}", $"purchase/initiated_detail/coins.com/{request.RequestId}/@{purchaser.SessionId}",
            $"purchase/store_purchase_started/coins.com//{Hash}@{request.RequestId}"], Counts.Where(c => c.StartsWith("purchase/", StringComparison.Ordinal)));
        Assert.Contains($"purchasing productId=com.coins requestId={request.RequestId} sessionId={purchaser.SessionId}", Lines(LogLevel.Info));
        Assert.Empty(_failures);
    }

    /// <summary>
    /// null stands for a missing request, the empty text for a request without a product id, and
    /// "disposed" for a good request to a purchaser that is already disposed.
    /// </summary>
    public static TheoryData<string?> RefusedChecks => new() { null, "", "disposed" };

    [Theory]
    [MemberData(nameof(RefusedChecks))]
    public void RequestFailingItsChecks_RaisesAndCountsNothing(string? kind)
    {
        var purchaser = Signed(out _);
        // Taken after the purchaser is built, so counts from its start do not matter, and before
        // Dispose, so a count made by Dispose would show as well.
        var before = Counts.Count();
        if (kind == "disposed") purchaser.Dispose();

        var purchase = purchaser.Purchase(kind is null ? null! : new PurchaseRequest(kind == "disposed" ? "com.coins" : kind, null));

        Assert.True(purchase.IsCompletedSuccessfully);
        Assert.Equal(before, Counts.Count());
        Assert.Empty(Service.Initialized);
        Assert.Empty(_failures);
        Assert.NotEmpty(PreconditionLines);
    }

    /// <summary>
    /// A row without an error type is a purchase that goes on. The fifth row has the text "true"
    /// and the number 1 where booleans belong, and both are treated as if the result were absent.
    /// The last two rows are real refusals; the first of them has no error text, so the log line
    /// says that it was missing.
    /// </summary>
    public static TheoryData<string, PurchaseFailedEventArgs.ErrorType?, string> Screens => new()
    {
        { "fault", null, "InitializePurchase task encountered an exception. initialize_purchase_task=exception" },
        { "cancel", null, "InitializePurchase task was cancelled. Moving forward with purchase. initialize_purchase_task=cancelled" },
        { "error", null, "Risk Check - Initialize purchase task was unsuccessful. Moving forward with purchase. initialize_purchase_task=unsuccessful" },
        { "{}", null, "Initialize Purchase Screen - Warning msg=screen result not present in initialize purchase result" },
        { "{\"screen_result\":{\"success\":\"true\"},\"auth_result\":{\"success\":1}}", null, "Initialize Purchase Location - Failed msg=location result not present in initialize purchase result" },
        { "{\"screen_result\":{\"success\":false}}", PurchaseFailedEventArgs.ErrorType.RiskScreenFailed,
            "Risk rejected transactions. code=risk_rejected_transaction method=purchase message=screen error message not present in initialize purchase result" },
        { "{\"screen_result\":{\"success\":true},\"auth_result\":{\"success\":false,\"error\":\"nope\"}}", PurchaseFailedEventArgs.ErrorType.PrePurchaseAuthFailed,
            "Unauthorized transaction. code=unauthorized_transaction method=purchase message=nope" },
    };

    /// <summary>
    /// Screening lets the purchase pass when the backend is away, cancelled, unsuccessful or
    /// unclear. An explicit false from the screen or the authorization stops it before the store is
    /// asked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Screening_RefusesOnlyOnAnExplicitNo(string answer, PurchaseFailedEventArgs.ErrorType? refused, string line)
    {
        Service.Initialize = _ => answer switch
        {
            "fault" => Task.FromException<InAppPurchaseServiceResult>(new InvalidOperationException("backend away")),
            "cancel" => Task.FromCanceled<InAppPurchaseServiceResult>(new CancellationToken(true)),
            "error" => Task.FromResult(new InAppPurchaseServiceResult(new ErrorInfo(null, "500"))),
            _ => Task.FromResult(Answer(answer)),
        };
        var purchaser = Signed(out _);
        var request = new PurchaseRequest("com.coins", null);

        purchaser.Purchase(request);

        Assert.Contains(line, Capture.Lines.Select(l => l.Message));
        Assert.Equal(refused is null ? 1 : 0, ScriptedStoreInUse.Purchases.Count);
        if (refused is null)
        {
            Assert.Empty(_failures);
            return;
        }

        var failure = Assert.Single(_failures);
        Assert.Equal((refused, request.RequestId), (failure.Error, failure.PurchaseRequestInfo.Value.RequestId));
        Assert.Equal(refused == PurchaseFailedEventArgs.ErrorType.RiskScreenFailed ? "Risk rejected transactions" : "Pre-Purchase Unauthorized", failure.ErrorMessage);
        var family = refused == PurchaseFailedEventArgs.ErrorType.RiskScreenFailed ? "risk_rejected" : "pre_purchase_unauthorized";
        // Both kinds of refusal are counted as risk_rejected, and the next part of the count tells
        // them apart.
        Assert.Contains($"purchase/risk_rejected/coins.com/{family}/@{request.RequestId}", Counts);
        Assert.False(purchaser.GetPassthroughDataRepository().FindByPurchaseRequestId(request.RequestId).IsSet);
    }

    /// <summary>
    /// There are two ways to have no store. In the first row the client never becomes ready and the
    /// wait runs out after 15 seconds. In the second the client is ready, but the store's start
    /// returns an error.
    /// </summary>
    [Theory]
    [InlineData(false, "Store init timed out.", "Timed out after 15s waiting for store to initialize during purchase.")]
    [InlineData(true, "Store failed to initialize.", "Store failed to initialize. Could not screen purchase. request_id=")]
    public void StoreNotStarted_FailsThePurchaseAsNotInitialized(bool startFails, string message, string line)
    {
        ScriptedStoreInUse.Otherwise = () => Task.FromResult(Result.Error(null, "no billing"));
        var client = new ReadyClient { SignedIn = true };
        // Without retries the first failed start is final, so the second row reports a failed
        // store and not a timeout.
        var purchaser = Make(SettingsFor(Store.Simulator, b => b.StoreInitMaxRetries = 0), client: client);
        purchaser.PurchaseFailed += (_, e) => _failures.Add(e);
        if (startFails) client.Readiness.SetResult();
        var request = new PurchaseRequest("com.coins", null);

        var purchase = purchaser.Purchase(request);
        Clock.Advance(TimeSpan.FromSeconds(15));

        Assert.True(purchase.IsCompletedSuccessfully);
        var failure = Assert.Single(_failures);
        Assert.Equal((PurchaseFailedEventArgs.ErrorType.NotInitialized, message), (failure.Error, failure.ErrorMessage));
        Assert.Contains(Lines(LogLevel.Warn), l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.False(purchaser.GetPassthroughDataRepository().FindByPurchaseRequestId(request.RequestId).IsSet);
        Assert.Equal([$"purchase/failed/coins.com/NotInitialized/{message}@{request.RequestId}"], Counts.Where(c => c.StartsWith("purchase/failed", StringComparison.Ordinal)));
        // The backend is told of the failure although the purchase never reached the store.
        Assert.Single(Service.Failed);
    }

    /// <summary>
    /// After a failed start the store waits before its next try. A purchase does not sit that wait
    /// out: the second start happens although the clock has not moved.
    /// </summary>
    [Fact]
    public void Purchase_CutsTheStoreStartsWaitShort()
    {
        ScriptedStoreInUse.ThenStart(() => Task.FromResult(Result.Error(null, "no billing")));
        var purchaser = Signed(out _);
        Assert.Equal(1, ScriptedStoreInUse.Starts);

        purchaser.Purchase(new PurchaseRequest("com.coins", null));

        Assert.Equal(2, ScriptedStoreInUse.Starts);
        Assert.Single(ScriptedStoreInUse.Purchases);
    }

    /// <summary>
    /// A second purchase of a product still in flight is refused before the store is asked. The
    /// refused request is removed again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ProductAlreadyInFlight_IsRefusedNamingTheEarlierRequest(bool earlierKnown)
    {
        ScriptedStoreInUse.Inflight = true;
        ScriptedStoreInUse.InflightProducts.Add("com.coins");
        var purchaser = Signed(out _);
        var repository = purchaser.GetPassthroughDataRepository();
        var earlier = new PurchaseRequest(new PurchasableItem("com.coins") { ProductCode = "c" }, null);
        repository.Add(TransactionFactoryBase.CreatePassthroughData(earlier).Value);
        // Storing the earlier request is not enough to have it named in the count. It must also be
        // tied to a transaction, or the count says unknown_purchase_request.
        if (earlierKnown) repository.Associate(earlier.RequestId, "t-1");
        var request = new PurchaseRequest("com.coins", null);

        purchaser.Purchase(request);

        Assert.Equal(PurchaseFailedEventArgs.ErrorType.PurchaseAlreadyInProgress, Assert.Single(_failures).Error);
        Assert.Empty(ScriptedStoreInUse.Purchases);
        Assert.Contains($"purchase/synchronized/coins.com/{(earlierKnown ? earlier.RequestId : "unknown_purchase_request")}/@{request.RequestId}", Counts);
        Assert.False(repository.FindByPurchaseRequestId(request.RequestId).IsSet);
    }

    [Fact]
    public void UserHashingOff_SendsNoHash()
    {
        ScriptedStoreInUse.Inflight = true;
        var client = new ReadyClient { SignedIn = true };
        // Built by hand because Signed takes no settings. With DetectIrregularActivity off, the
        // store gets a null hash and the count says UserHashingDisabled in its place.
        var purchaser = Make(SettingsFor(Store.Simulator, b => b.DetectIrregularActivity = false), CatalogOf(DateTime.UtcNow, "com.coins"), client);
        client.Readiness.SetResult();
        var request = new PurchaseRequest("com.coins", null);

        purchaser.Purchase(request);

        Assert.Null(Assert.Single(ScriptedStoreInUse.Purchases).Params.UserHash);
        Assert.Contains($"purchase/store_purchase_started/coins.com//UserHashingDisabled@{request.RequestId}", Counts);
        Assert.Equal(2, ScriptedStoreInUse.Prunes);
    }

    /// <summary>
    /// A client without a session and a missing client both give null and a precondition line
    /// instead of an exception.
    /// </summary>
    [Fact]
    public void UserHash_IsNoneWithoutASession()
    {
        Assert.Null(InAppPurchaserUtil.ComputeUserHash(new ReadyClient()));
        Assert.Null(InAppPurchaserUtil.ComputeUserHash(null));
        Assert.Equal(Hash, InAppPurchaserUtil.ComputeUserHash(new ReadyClient { SignedIn = true }));
        // Cuts away whatever stands before "Invalid" in each line. The order of the messages
        // follows the two refused calls above, and the successful third call adds none.
        Assert.Equal(["Invalid service client input - session cannot be null", "Invalid service client input - service client cannot be null"],
            PreconditionLines.Select(l => l[(l.IndexOf("Invalid", StringComparison.Ordinal))..]));
    }

    private static InAppPurchaseServiceResult Answer(string json) => new((Dictionary<string, object>)Wevra.Core.JsonUtil.Json.Deserialize(json)!);

    /// <summary>
    /// The steps follow an order: the purchaser is made first, and then the client becomes ready,
    /// which lets the store start. A test that needs the store not to start therefore builds its
    /// purchaser itself. The initial catalog makes com.coins known while the download is held.
    /// </summary>
    private InAppPurchaser Signed(out ReadyClient client)
    {
        client = new ReadyClient { SignedIn = true };
        var purchaser = Make(initial: CatalogOf(DateTime.UtcNow, "com.coins"), client: client);
        client.Readiness.SetResult();
        purchaser.PurchaseFailed += (_, e) => _failures.Add(e);
        return purchaser;
    }
}
