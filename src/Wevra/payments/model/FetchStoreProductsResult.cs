/*
 * Reports a store's product query as valid and invalid products, or as an error handed to the base
 * class. ToString describes either form without changing whether the result counts as checked.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The store's answer to a product query: valid and invalid products, or why the query failed.</summary>
public class FetchStoreProductsResult : Result<FetchStoreProductsError>
{
    public FetchStoreProductsResult(ReadOnlyCollection<StoreProduct>? storeProducts, ReadOnlyCollection<StoreProduct>? invalidStoreProducts)
    {
        StoreProducts = storeProducts;
        // Unlike FetchProductsResult, a null list is kept as null here; Join copes with it when
        // the text is built.
        InvalidStoreProducts = invalidStoreProducts;
    }

    public FetchStoreProductsResult(FetchStoreProductsError error, string? errorMessage, ErrorInfo? innerError = null, Exception? exception = null)
        : base(new ErrorInfo<FetchStoreProductsError>(error, errorMessage, innerError, exception))
    {
    }

    public ReadOnlyCollection<StoreProduct>? StoreProducts { get; }

    public ReadOnlyCollection<StoreProduct>? InvalidStoreProducts { get; }

    public override string ToString()
    {
        // Peeking keeps this text from counting as a look at the result.
        if (!PeekSuccessful())
        {
            // The flag has to be read before ErrorInfo, because that read can mark the error as
            // checked. It is reset only if it was unset before, so a check the caller has already
            // made is kept.
            var wasChecked = IsErrorChecked;
            var error = base.ErrorInfo;
            if (!wasChecked) ResetErrorCheck();
            return "FetchStoreProductsResult: [ IsSuccessful = False, ErrorInfo = " + error + " ]";
        }

        return "FetchStoreProductsResult: [ IsSuccessful = True, StoreProducts = [ " + Join(StoreProducts) + " ], InvalidStoreProducts = [ " +
               Join(InvalidStoreProducts) + " ] ]";
    }

    /// <summary>
    /// A null list gives the same text as an empty one.
    /// </summary>
    private static string Join(IEnumerable<StoreProduct>? products) => products is null ? string.Empty : string.Join(", ", products);
}
