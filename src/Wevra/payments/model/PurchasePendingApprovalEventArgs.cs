/*
 * Gives a purchase awaiting approval its own event type with a completed purchase's data; a type
 * test for PurchaseCompleteEventArgs matches it too.
 */
using Wevra.Core.Util;

namespace Wevra.Payments.IAP;

public class PurchasePendingApprovalEventArgs : PurchaseCompleteEventArgs
{
    public PurchasePendingApprovalEventArgs(string? productId, Option<PurchaseRequestInfo> purchaseRequestInfo, string? transactionId,
        string? receiptData, string? date, string? signature)
        : base(productId, purchaseRequestInfo, transactionId, receiptData, date, signature)
    {
    }
}
