/*
 * Adds a will-complete flag to a completed purchase's data. The inherited text omits the flag, and
 * type tests for PurchaseCompleteEventArgs match this event too.
 */
using Wevra.Core.Util;

namespace Wevra.Payments.IAP;

public class PurchasePendingEventArgs : PurchaseCompleteEventArgs
{
    public PurchasePendingEventArgs(string? productId, Option<PurchaseRequestInfo> purchaseRequestInfo, string? transactionId, string? receiptData,
        string? date, string? signature, bool willComplete)
        : base(productId, purchaseRequestInfo, transactionId, receiptData, date, signature)
    {
        WillComplete = willComplete;
    }

    public bool WillComplete { get; set; }
}
