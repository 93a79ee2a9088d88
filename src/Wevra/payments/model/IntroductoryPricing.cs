/*
 * Describes an introductory offer and converts it to and from a string-keyed map. AsDictionary and
 * FromDictionary share the same key constants and exchange the two enums as member names, so a
 * change to one method needs its match in the other. Equality and the operators compare the four
 * property values, not object identity.
 */
using Wevra.Core.Util;
using static Wevra.Payments.IAP.Impl.BillingPeriod;

namespace Wevra.Payments.IAP.Impl;

/// <summary>A subscription's introductory offer.</summary>
public class IntroductoryPricing
{
    public IntroductoryPricing(IntroductoryTypes introductoryType, UnitOfTimeTypes unitOfTime, int duration, double price)
    {
        IntroductoryType = introductoryType;
        UnitOfTime = unitOfTime;
        Duration = duration;
        Price = price;
    }

    public enum IntroductoryTypes
    {
        /// <summary>
        /// The member name itself is written to the map by AsDictionary, so renaming it changes the
        /// exported text.
        /// </summary>
        Free_Trial = 0,
    }

    public IntroductoryTypes IntroductoryType { get; set; }

    public UnitOfTimeTypes UnitOfTime { get; set; }

    public int Duration { get; set; }

    public double Price { get; set; }

    public Dictionary<string, object> AsDictionary() => new()
    {
        [SubscriptionProductConstants.UNIT_OF_TIME_KEY] = UnitOfTime.ToString(),
        [SubscriptionProductConstants.DURATION_KEY] = Duration,
        [SubscriptionProductConstants.INTRODUCTORY_TYPE_KEY] = IntroductoryType.ToString(),
        [SubscriptionProductConstants.INTRODUCTORY_TYPE_PRICE_KEY] = Price,
    };

    /// <summary>None for no map or an empty one.</summary>
    /// <exception cref="FormatException">The unit of time or the offer type is missing or unknown.</exception>
    public static IntroductoryPricing? FromDictionary(IDictionary<string, object>? map)
    {
        if (map is null || map.Count == 0) return null;
        var unit = ParseUnit(map);
        var type = ParseMember<IntroductoryTypes>(CollectionsUtil.GetString(map, SubscriptionProductConstants.INTRODUCTORY_TYPE_KEY, null), "offer type");
        // Duration and price pass 0 as their fallback, whereas an absent unit or offer type fails
        // earlier.
        return new IntroductoryPricing(type, unit, CollectionsUtil.GetInt(map, SubscriptionProductConstants.DURATION_KEY, 0),
            CollectionsUtil.GetDouble(map, SubscriptionProductConstants.INTRODUCTORY_TYPE_PRICE_KEY, 0.0));
    }

    public override bool Equals(object? obj) =>
        obj is IntroductoryPricing other && UnitOfTime == other.UnitOfTime && Duration == other.Duration &&
        Price.Equals(other.Price) && IntroductoryType == other.IntroductoryType;

    /// <summary>
    /// Built from the same four properties as Equals. They are settable, so changing one while the
    /// object is a dictionary key can make it unfindable.
    /// </summary>
    public override int GetHashCode() =>
        unchecked(Duration.GetHashCode() + UnitOfTime.GetHashCode() + Price.GetHashCode() + IntroductoryType.GetHashCode());

    /// <summary>
    /// ReferenceEquals settles the case of two nulls; a single null yields false without calling
    /// Equals.
    /// </summary>
    public static bool operator ==(IntroductoryPricing? a, IntroductoryPricing? b) =>
        ReferenceEquals(a, b) || (a is not null && b is not null && a.Equals(b));

    public static bool operator !=(IntroductoryPricing? a, IntroductoryPricing? b) => !(a == b);
}
