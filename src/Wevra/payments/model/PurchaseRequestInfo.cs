/*
 * Carries a request's id, metadata and item to listeners of purchase events. The metadata cannot
 * be changed through its read-only wrapper, but the properties themselves can be reassigned.
 */
using System.Collections.ObjectModel;
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP;

/// <summary>The read-only view of a purchase request handed to listeners.</summary>
public class PurchaseRequestInfo
{
    public PurchaseRequestInfo(string? requestId, ReadOnlyDictionary<string, object>? metadata, PurchasableItem? purchasableItem)
    {
        // The result is not used: when the check returns false, construction goes on and
        // PurchasableItem stays null, so listeners must allow for that.
        Preconditions.NotNull(purchasableItem, "PurchasableItem is null when constructing PurchaseRequestInfo. RequestId={0}", requestId);
        RequestId = requestId;
        Metadata = metadata;
        PurchasableItem = purchasableItem;
    }

    public string? RequestId { get; set; }

    public ReadOnlyDictionary<string, object>? Metadata { get; set; }

    public PurchasableItem? PurchasableItem { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RequestId: {0}, Metadata: {1}, PurchasableItem: {2}",
        RequestId, PrintUtil.CollectionToString(Metadata), PurchasableItem);
}
