/*
 * Builds Amazon's transaction objects and the record of a completed purchase, leaving the rest to
 * the base factory. CreateAmazonComplete puts the user id and sandbox flag into the record, and
 * Create wraps a record in an AmazonTransaction, which reads them back.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Track;
using static Wevra.Payments.IAP.Impl.TransactionData;
using static Wevra.Payments.IAP.Transaction;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The Amazon adapter's factory.</summary>
public class AmazonTransactionFactory : TransactionFactoryBase
{
    public AmazonTransactionFactory(InAppPurchaserBase? inAppPurchaser, InAppPurchaseServiceBase? service, TrackServiceBase? trackService,
        InAppPurchaseSettings? inAppPurchaseSettings, Func<TimeSpan, CancellationToken, ThreadDispatcherBase?, Task>? taskDelayer)
        : base(inAppPurchaser, service, trackService, inAppPurchaseSettings, taskDelayer)
    {
    }

    /// <summary>
    /// A record without purchase data, such as a failed one, still gives a transaction, with a null
    /// UserId and Sandbox false.
    /// </summary>
    public override Transaction Create(TransactionData data, Option<PassthroughData> passthroughData)
    {
        Logger.Trace("Entered AmazonTransactionFactory.Create() data = {0}, passthroughData = {1}", data, passthroughData);
        return new AmazonTransaction(data, passthroughData);
    }

    public virtual TransactionData CreateAmazonComplete(string? productId, string? transactionId, string? receiptData, string? date, string? userId, bool sandbox) =>
        new(productId, TransactionState.Completed, null, new PurchaseData(transactionId, receiptData, date, new PurchaseData.AmazonData(userId, sandbox)));
}
