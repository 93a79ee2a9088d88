using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The extra parameters of one store purchase: the hashed account identifier and the web store's display values.</summary>
public class AdditionalPurchaseParams
{
    public AdditionalPurchaseParams(string? userHash, IDictionary<string, object>? prePurchaseParams)
    {
        UserHash = userHash;
        StripeDisplayParams = StripeDisplayParameters.FromDictionary(prePurchaseParams);
    }

    public string? UserHash { get; set; }

    public Option<StripeDisplayParameters> StripeDisplayParams { get; set; }
}
