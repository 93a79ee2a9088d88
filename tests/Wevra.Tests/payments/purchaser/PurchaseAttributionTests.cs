/*
 * Follows a completed purchase from the purchaser's event to the purchase call recorded by an
 * attribution strategy. The test subscribes TrackPurchase to PurchaseCompleted, raises the event
 * by calling OnPurchaseCompletedEvent, and reads the result from a RecordingStrategy behind a
 * UATracker. Two events are raised, but only the one that carries its request leads to a tracked
 * purchase.
 */
using Wevra.Core.Util;
using Wevra.Metrics.UserAcquisition;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Analytics;
using static Wevra.Payments.IAP.Impl.TransactionData;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Purchasing;

/// <summary>
/// A completed purchase carries what the composition root's completed-purchase handler reads, and that handler's
/// steps turn it into the attribution tracker's purchase call.
/// </summary>
public sealed class PurchaseAttributionTests : PurchaserTest
{
    /// <summary>
    /// The first row passes the store's price through. The second has no usable store price, so the
    /// catalog's 0.5 US dollars is reported; its lower-case code also covers the case-insensitive
    /// comparison.
    /// </summary>
    public static TheoryData<string, decimal, string, double> Prices => new()
    {
        { "EUR", 1.49m, "EUR", 1.49 },
        { "xxx", 0m, "USD", 0.5 },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void CompletedPurchase_BecomesAnAttributionPurchase(string currency, decimal price, string reported, double revenue)
    {
        Catalog.Hold();
        var purchaser = Make();
        var strategy = new RecordingStrategy();
        var tracker = new UATracker(new InMemoryPreferences(), new TrackerStrategyBase[] { strategy });
        purchaser.PurchaseCompleted += (_, e) => TrackPurchase(tracker, e);
        // The catalog side costs 0.5 and the store side has the row's currency and price, so the
        // revenue shows which side was used.
        var item = new PurchasableItem(Product("coins", "com.coins", 0.5m), new StoreProduct("com.coins", "Coins", "d", "p", currency, price));
        var request = TransactionFactoryBase.CreatePassthroughData(new PurchaseRequest(item, null));

        purchaser.OnPurchaseCompletedEvent(new TransactionData("com.coins", Transaction.TransactionState.Completed, null,
            new PurchaseData("t-1", "receipt", "date", new PurchaseData.GooglePlayData("sig", "pkg", 1, "token"))), request);
        purchaser.FinishTransaction("t-1");
        // With no request data, the handler returns before it reaches the tracker, which is why a
        // single tracked event is expected below.
        purchaser.OnPurchaseCompletedEvent(new TransactionData("com.gems", Transaction.TransactionState.Completed, null, new PurchaseData("t-2", "r", "d")),
            Option<PassthroughData>.None());

        var tracked = Assert.Single(strategy.Events);
        Assert.Equal(("Purchase", reported, revenue), (tracked.Name, tracked.Currency, tracked.Revenue));
        Assert.Equal(("t-1", "receipt", "sig", "com.coins"), (tracked.Transaction!.TransactionId, tracked.Transaction.ReceiptData,
            tracked.Transaction.ReceiptSignature, tracked.Transaction.ProductId));
    }

    // The root's completed-purchase handler, step by step.
    private static void TrackPurchase(UATrackerBase tracker, PurchaseCompleteEventArgs e)
    {
        // The item is the only source of price and currency here, so a purchase without a request,
        // or whose request names no item, is not tracked.
        if (!e.PurchaseRequestInfo.IsSet || e.PurchaseRequestInfo.Value.PurchasableItem is not { } item) return;
        var currency = item.Currency;
        var revenue = (double)item.PriceAmount;
        // XXX is the ISO 4217 code for "no currency". Amount and currency are replaced together,
        // so a dollar figure never goes out under the old code; the item must carry catalog data
        // here.
        if (string.Equals(currency, "XXX", StringComparison.OrdinalIgnoreCase))
        {
            revenue = (double)item.CatalogInfo!.UsdAmount;
            currency = "USD";
        }

        // The signature exists only in the Google Play part of the event; for other purchases it
        // is passed on as null.
        var signature = e.GooglePlay.IsSet ? e.GooglePlay.Value.Signature : null;
        tracker.TrackPurchase(currency, revenue, new TransactionInfo(e.TransactionId, e.ReceiptData, signature, e.ProductId));
    }
}
