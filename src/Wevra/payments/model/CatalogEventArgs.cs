/*
 * Carries the purchasable items from before and after a catalog change to event handlers. Either
 * list may be null, and the fields hold the given collections, not copies.
 */
using System.Collections.ObjectModel;

namespace Wevra.Payments.IAP;

public class CatalogEventArgs : EventArgs
{
    public ReadOnlyCollection<PurchasableItem>? OldPurchasableItems;
    public ReadOnlyCollection<PurchasableItem>? NewPurchasableItems;

    public CatalogEventArgs(ReadOnlyCollection<PurchasableItem>? oldPurchasableItems, ReadOnlyCollection<PurchasableItem>? newPurchasableItems)
    {
        OldPurchasableItems = oldPurchasableItems;
        NewPurchasableItems = newPurchasableItems;
    }
}
