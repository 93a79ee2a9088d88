/*
 * Carries the outcome of a catalog fetch, with one constructor for success and one for failure.
 */
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The catalog's products and timestamp, or why the catalog was refused.</summary>
public class FetchCatalogProductsResult : Result<FetchCatalogProductsError>
{
    public FetchCatalogProductsResult(List<CatalogProduct> catalogProducts, DateTime catalogTimestamp)
    {
        CatalogProducts = catalogProducts;
        CatalogTimestamp = catalogTimestamp;
    }

    /// <summary>
    /// On this path CatalogProducts stays null and CatalogTimestamp stays DateTime.MinValue, so
    /// callers must check for success before reading either.
    /// </summary>
    public FetchCatalogProductsResult(FetchCatalogProductsError error, string? errorMessage, ErrorInfo? innerError = null, Exception? exception = null)
        : base(new ErrorInfo<FetchCatalogProductsError>(error, errorMessage, innerError, exception))
    {
    }

    public List<CatalogProduct>? CatalogProducts { get; }

    public DateTime CatalogTimestamp { get; }
}
