/*
 * Lists failures of an unconsumed-purchase query, sharing three values with
 * FetchCatalogProductsError.
 */
namespace Wevra.Payments.IAP.Impl;

public enum FetchUnconsumedError
{
    RequestFailed = -2100,
    EmptyResponse = -2110,
    InvalidResponse = -2120,
    NoUserAuth = 1,
    UnsupportedStore = 403,
}
