/*
 * Marks a purchase as canceled by its type alone, adding no data to the base event.
 */
using Wevra.Core.Util;

namespace Wevra.Payments.IAP;

public class PurchaseCanceledEventArgs : PurchaseEventArgs
{
    public PurchaseCanceledEventArgs(string? productId, Option<PurchaseRequestInfo> purchaseRequestInfo)
        : base(productId, purchaseRequestInfo)
    {
    }
}
