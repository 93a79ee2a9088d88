/*
 * Describes how long a subscription period lasts and which introductory offer, if any, comes with
 * it. FromDictionary and AsDictionary convert it from and to a map under the same keys, with the
 * unit written by name. ParseMember turns enum text into a member and rejects what it cannot
 * match. Two periods are equal when unit, duration and offer are equal.
 */
using System.Globalization;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>A subscription's billing period and its introductory offer.</summary>
public class BillingPeriod
{
    public BillingPeriod(UnitOfTimeTypes unitOfTime, int duration, IntroductoryPricing? introductoryPricing)
    {
        UnitOfTime = unitOfTime;
        Duration = duration;
        IntroPricing = introductoryPricing;
    }

    public enum UnitOfTimeTypes
    {
        Day = 0,
        Week = 1,
        Month = 2,
        Year = 3,
    }

    public UnitOfTimeTypes UnitOfTime { get; set; }

    /// <summary>How many units one period lasts.</summary>
    public int Duration { get; set; }

    public IntroductoryPricing? IntroPricing { get; set; }

    public Dictionary<string, object> AsDictionary()
    {
        var map = new Dictionary<string, object>
        {
            [SubscriptionProductConstants.UNIT_OF_TIME_KEY] = UnitOfTime.ToString(),
            [SubscriptionProductConstants.DURATION_KEY] = Duration,
        };
        // The key is left out when there is no offer, which FromDictionary reads back as a null
        // offer.
        if (IntroPricing is not null) map[SubscriptionProductConstants.INTRODUCTORY_PRICING_KEY] = IntroPricing.AsDictionary();
        return map;
    }

    /// <summary>None for no map or an empty one.</summary>
    /// <exception cref="FormatException">The unit of time is missing or names no unit.</exception>
    public static BillingPeriod? FromDictionary(IDictionary<string, object>? map)
    {
        if (map is null || map.Count == 0) return null;
        var unit = ParseUnit(map);
        // A missing duration becomes 0 and is not rejected, unlike a missing unit.
        var duration = CollectionsUtil.GetInt(map, SubscriptionProductConstants.DURATION_KEY, 0);
        var offer = CollectionsUtil.GetDictionary(map, SubscriptionProductConstants.INTRODUCTORY_PRICING_KEY, null) is { } offerMap
            ? IntroductoryPricing.FromDictionary(offerMap)
            : null;
        return new BillingPeriod(unit, duration, offer);
    }

    /// <summary>A unit by its name in any letter case, or by its number.</summary>
    internal static UnitOfTimeTypes ParseUnit(IDictionary<string, object> map) =>
        ParseMember<UnitOfTimeTypes>(CollectionsUtil.GetString(map, SubscriptionProductConstants.UNIT_OF_TIME_KEY, null), "unit of time");

    /// <summary>
    /// Tries names first, then numbers. For the unit of time, "month" matches Month by name, "2"
    /// gives Month by number, and "7" is a number without a member, so it ends in the exception, as
    /// null text does.
    /// </summary>
    internal static T ParseMember<T>(string? text, string what) where T : struct, Enum
    {
        if (text is not null)
        {
            foreach (var name in Enum.GetNames<T>())
            {
                if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<T>(name);
            }

            // IsDefined is needed because ToObject would accept a number without a member. It also
            // needs T to be based on int, since it throws when the type of the number differs from
            // the enum's underlying type.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number) && Enum.IsDefined(typeof(T), number))
            {
                return (T)Enum.ToObject(typeof(T), number);
            }
        }

        throw new FormatException("The " + what + " \"" + text + "\" is not known.");
    }

    public override bool Equals(object? obj) =>
        obj is BillingPeriod other && UnitOfTime == other.UnitOfTime && Duration == other.Duration && IntroPricing == other.IntroPricing;

    /// <summary>
    /// Adds up the same three values that Equals compares, so equal periods get equal hashes. All
    /// three can be set later, so a period must not change while it is a key in a hash table.
    /// </summary>
    public override int GetHashCode() => unchecked(Duration.GetHashCode() + UnitOfTime.GetHashCode() + (IntroPricing?.GetHashCode() ?? 0));

    /// <summary>
    /// The reference test also covers two nulls. The "is not null" patterns do not call this
    /// operator, so it does not recurse.
    /// </summary>
    public static bool operator ==(BillingPeriod? a, BillingPeriod? b) => ReferenceEquals(a, b) || (a is not null && b is not null && a.Equals(b));

    public static bool operator !=(BillingPeriod? a, BillingPeriod? b) => !(a == b);
}
