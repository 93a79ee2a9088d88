using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The web store's configuration.</summary>
public class WebConfigResult
{
    public WebConfigResult(Option<StripeData> stripe)
    {
        Stripe = stripe;
    }

    public Option<StripeData> Stripe { get; }

    /// <summary>A non-empty "pub_key" of the "stripe" object gives the web store's key.</summary>
    public static WebConfigResult FromDictionary(IDictionary<string, object> map)
    {
        var stripe = CollectionsUtil.GetDictionaryOrDefault(map, "stripe");
        var key = CollectionsUtil.GetString(stripe, "pub_key", null);
        return new WebConfigResult(string.IsNullOrEmpty(key) ? Option<StripeData>.None() : Option<StripeData>.Some(new StripeData(key)));
    }

    public class StripeData
    {
        public StripeData(string publishableKey)
        {
            PublishableKey = publishableKey;
        }

        /// <summary>As the backend sends it.</summary>
        public string PublishableKey { get; }
    }
}
