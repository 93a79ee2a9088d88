/*
 * Reports a product fetch in one of two forms, chosen by the constructor: the items with the
 * unknown ids, or an error passed to the base class.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP;

/// <summary>The purchasable items and the ids the store did not know, or why the fetch failed.</summary>
public class FetchProductsResult : Result<FetchProductsError>
{
    public FetchProductsResult(ReadOnlyCollection<PurchasableItem>? purchasableItems, ReadOnlyCollection<string>? invalidProductIds)
    {
        PurchasableItems = purchasableItems;
        // After a success the ids are never null; the failure constructor leaves both collections
        // null.
        InvalidProductIds = invalidProductIds ?? new ReadOnlyCollection<string>([]);
    }

    public FetchProductsResult(FetchProductsError error, string? errorMessage, ErrorInfo? innerError = null, Exception? exception = null)
        : base(new ErrorInfo<FetchProductsError>(error, errorMessage, innerError, exception))
    {
    }

    public ReadOnlyCollection<PurchasableItem>? PurchasableItems { get; }

    public ReadOnlyCollection<string>? InvalidProductIds { get; }
}
