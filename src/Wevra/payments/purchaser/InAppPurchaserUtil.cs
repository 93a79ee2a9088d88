using System.Text;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Payments.IAP.Impl;

/// <summary>Small helpers of the purchase flow.</summary>
public static class InAppPurchaserUtil
{
    public const string UserHashPrefix = "u-";
    public const string ProductUrlKey = "product_url";
    public const string ProductKey = "product";
    public const string ProductIdKey = "product_id";

    /// <summary>The product address the backend gave for the purchase, or none.</summary>
    public static string? GetProductUrl(InAppPurchaseServiceResult? result)
    {
        Log<InAppPurchaser>.Trace("InAppPurchaser: GetProductUrl() result={0}", result);
        if (result?.Response is not { } response || !response.TryGetValue(ProductUrlKey, out var url)) return null;
        return url?.ToStringInvariant();
    }

    /// <summary>"u-" and the SHA-1 of the account id's decimal text in lower-case hexadecimal; none without a session.</summary>
    public static string? ComputeUserHash(ServiceClientBase? serviceClient)
    {
        if (!Preconditions.NotNull(serviceClient, "Invalid service client input - service client cannot be null")) return null;
        var session = serviceClient!.Session;
        if (!Preconditions.NotNull(session, "Invalid service client input - session cannot be null")) return null;
        var digest = CryptoUtil.ComputeSHA1Hash(Encoding.UTF8.GetBytes(session!.Wid.ToString()));
        return UserHashPrefix + Convert.ToHexString(digest).ToLowerInvariant();
    }

    public static string? ProductToId(CatalogProduct? product)
    {
        if (!Preconditions.NotNull(product, "InAppPurchaserUtil.ProductToId - Invalid CatalogProduct provided. Value is null")) return null;
        return product!.ProductId;
    }
}
