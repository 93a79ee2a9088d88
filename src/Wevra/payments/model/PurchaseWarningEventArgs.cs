/*
 * Gives purchase warnings their own event type, with only the base event's data.
 */
using Wevra.Core.Util;

namespace Wevra.Payments.IAP;

public class PurchaseWarningEventArgs : PurchaseEventArgs
{
    public PurchaseWarningEventArgs(string? productId, Option<PurchaseRequestInfo> purchaseRequestInfo)
        : base(productId, purchaseRequestInfo)
    {
    }
}
