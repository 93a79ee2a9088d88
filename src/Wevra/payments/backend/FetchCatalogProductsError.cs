/*
 * Names, as negative codes, why a catalog fetch yielded no products.
 */
namespace Wevra.Payments.IAP.Impl;

public enum FetchCatalogProductsError
{
    RequestFailed = -2100,
    EmptyResponse = -2110,
    InvalidResponse = -2120,
    InvalidDigest = -2130,
    NoProducts = -2140,
}
