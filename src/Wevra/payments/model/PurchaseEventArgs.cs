using System.Globalization;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP;

/// <summary>Base of the purchase events: the product and, when known, the request it was bought for.</summary>
public class PurchaseEventArgs : EventArgs
{
    public PurchaseEventArgs(string? productId, Option<PurchaseRequestInfo> purchaseRequestInfo)
    {
        ProductId = productId;
        PurchaseRequestInfo = purchaseRequestInfo;
    }

    public string? ProductId { get; set; }

    public Option<PurchaseRequestInfo> PurchaseRequestInfo { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "ProductId: {0}, PurchaseRequestInfo: {1}", ProductId, PurchaseRequestInfo);
}
