using Wevra.Core.Net;

namespace Wevra.Payments.IAP.Impl;

/// <summary>Downloads and reads the maker's signed product catalog.</summary>
public abstract class CatalogServiceBase
{
    public abstract Task<FetchCatalogProductsResult> FetchProducts();

    public abstract FetchCatalogProductsResult ParseProducts(string? strResponse, WebResult? result);
}
