/*
 * Gives the negative codes that FetchProductsResult carries when a fetch fails.
 */
namespace Wevra.Payments.IAP;

public enum FetchProductsError
{
    NotInitialized = -1000,
    FetchingProductsAlreadyInProgress = -2000,
    FetchCatalogFailed = -2100,
    FetchStoreProductsFailed = -2200,
}
