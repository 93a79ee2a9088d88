/*
 * Builds Google Play transactions in two steps: CreateGooglePlayComplete makes the data of a
 * completed purchase with its Google Play part, and Create wraps transaction data in a
 * GooglePlayTransaction, which reads that part.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Track;
using static Wevra.Payments.IAP.Impl.TransactionData;
using static Wevra.Payments.IAP.Transaction;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The Google Play adapter's factory.</summary>
public class GooglePlayTransactionFactory : TransactionFactoryBase
{
    public GooglePlayTransactionFactory(InAppPurchaserBase? inAppPurchaser, InAppPurchaseServiceBase? service, TrackServiceBase? trackService,
        InAppPurchaseSettings? inAppPurchaseSettings, Func<TimeSpan, CancellationToken, ThreadDispatcherBase?, Task>? taskDelayer)
        : base(inAppPurchaser, service, trackService, inAppPurchaseSettings, taskDelayer)
    {
    }

    /// <summary>
    /// Accepts data in any state; the transaction copes with a missing Google Play part.
    /// </summary>
    public override Transaction Create(TransactionData data, Option<PassthroughData> passthroughData)
    {
        Logger.Trace("Entered GooglePlayTransactionFactory.Create() data = {0}, passthroughData = {1}", data, passthroughData);
        return new GooglePlayTransaction(data, passthroughData);
    }

    /// <summary>
    /// The values are passed on unchecked. A null or empty purchaseToken is accepted here, but
    /// GooglePlayStore.FinishPurchase will refuse such data.
    /// </summary>
    public virtual TransactionData CreateGooglePlayComplete(string? productId, string? transactionId, string? receiptData, string? date, string? signature,
        string? packageName, long purchaseTime, string? purchaseToken) =>
        new(productId, TransactionState.Completed, null,
            new PurchaseData(transactionId, receiptData, date, new PurchaseData.GooglePlayData(signature, packageName, purchaseTime, purchaseToken)));
}
