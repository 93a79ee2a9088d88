namespace Wevra.Payments.IAP.Impl;

/// <summary>Keys of a subscription's billing period and introductory offer.</summary>
public static class SubscriptionProductConstants
{
    public const string DURATION_KEY = "duration";
    public const string UNIT_OF_TIME_KEY = "unit_of_time";
    public const string INTRODUCTORY_PRICING_KEY = "introductory_pricing";
    public const string INTRODUCTORY_TYPE_PRICE_KEY = "price";
    public const string INTRODUCTORY_TYPE_KEY = "type";
}
