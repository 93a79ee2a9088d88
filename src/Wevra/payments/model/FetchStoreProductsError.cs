/*
 * Gives the negative codes that FetchStoreProductsResult carries when a store query fails.
 */
namespace Wevra.Payments.IAP.Impl;

public enum FetchStoreProductsError
{
    EmptyResponse = -2210,
    InvalidResponse = -2220,
    CouldNotReachStore = -2230,
    InvalidRequest = -2240,
}
