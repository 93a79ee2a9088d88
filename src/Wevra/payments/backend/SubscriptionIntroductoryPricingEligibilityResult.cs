using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The backend's introductory-price eligibility answer, or why it is missing.</summary>
public class SubscriptionIntroductoryPricingEligibilityResult : Result
{
    public SubscriptionIntroductoryPricingEligibilityResult(Dictionary<string, object> response)
    {
        Response = response;
    }

    public SubscriptionIntroductoryPricingEligibilityResult(ErrorInfo? error)
        : base(error)
    {
    }

    public Dictionary<string, object>? Response { get; }
}
