/*
 * Turns a backend subscription document into typed fields and decides when two of them mean the
 * same subscription. FromDictionary supplies defaults for missing values and lets unreadable dates
 * become the minimum date, except for the cancellation date, which throws. Equals, the hash and
 * both operators rest on the same four identifying texts, so a later report with new dates equals
 * the earlier one.
 */
using System.Globalization;
using Wevra.Core.Util;
using static Wevra.Payments.IAP.Impl.SubscriptionInfoConstants;

namespace Wevra.Payments.IAP.Impl;

/// <summary>One subscription as the backend reports it; the same product, original transaction, vendor and player make it equal.</summary>
public class SubscriptionInfo
{
    /// <summary>
    /// Read from the APP_ID_KEY entry, with -1 as the default; an object created directly starts at
    /// 0.
    /// </summary>
    public long GameSkuId { get; set; }

    /// <summary>
    /// Stays at DateTime.MinValue when the document gives no cancellation date, so compare with
    /// that value to see whether one was given.
    /// </summary>
    public DateTime CancelledAt { get; set; }

    public DateTime CreatedAt { get; set; }

    public DateTime ExpiresAt { get; set; }

    public DateTime RenewedAt { get; set; }

    public DateTime StartedAt { get; set; }

    public DateTime UpdatedAt { get; set; }

    public string OriginalTransactionIdentifier { get; set; } = string.Empty;

    public string PlayerId { get; set; } = string.Empty;

    public string Wid { get; set; } = string.Empty;

    public string ProductId { get; set; } = string.Empty;

    public string VendorId { get; set; } = string.Empty;

    /// <exception cref="FormatException">"cancelled_at" holds a text that is not a date.</exception>
    public static SubscriptionInfo FromDictionary(IDictionary<string, object> map)
    {
        var info = new SubscriptionInfo { GameSkuId = CollectionsUtil.GetLong(map, APP_ID_KEY, -1) };
        // An absent or null entry is skipped, because Parse would throw on an empty text. Any
        // other value is turned into text first and then read in the current culture's date
        // format.
        if (map.TryGetValue(CANCELLED_AT_KEY, out var cancelled) && cancelled is not null)
        {
            info.CancelledAt = DateTime.Parse(cancelled.ToStringInvariant(), CultureInfo.CurrentCulture);
        }

        // The empty default does not parse, so for these five dates a missing entry and an
        // unreadable one both end as DateTime.MinValue.
        info.CreatedAt = ToDate(CollectionsUtil.GetString(map, CREATED_AT_KEY, string.Empty));
        info.ExpiresAt = ToDate(CollectionsUtil.GetString(map, EXPIRES_AT_KEY, string.Empty));
        info.RenewedAt = ToDate(CollectionsUtil.GetString(map, RENEWED_AT_KEY, string.Empty));
        info.StartedAt = ToDate(CollectionsUtil.GetString(map, STARTED_AT_KEY, string.Empty));
        info.UpdatedAt = ToDate(CollectionsUtil.GetString(map, UPDATED_AT_KEY, string.Empty));
        info.OriginalTransactionIdentifier = CollectionsUtil.GetString(map, ORIGINAL_TRANSACTION_IDENTIFIER_KEY, string.Empty)!;
        info.PlayerId = CollectionsUtil.GetString(map, PLAYER_ID_KEY, string.Empty)!;
        info.Wid = CollectionsUtil.GetString(map, WID_KEY, string.Empty)!;
        info.ProductId = CollectionsUtil.GetString(map, PRODUCT_ID_KEY, string.Empty)!;
        info.VendorId = CollectionsUtil.GetString(map, VENDOR_ID_KEY, string.Empty)!;
        return info;
    }

    /// <summary>The text as a date and time by the platform's rules (zoned texts in local time); the minimum date when it does not parse.</summary>
    public static DateTime ToDate(string? text) =>
        DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var date) ? date : DateTime.MinValue;

    /// <summary>
    /// Dates, GameSkuId and Wid are not compared. Two objects whose four identifiers are all empty
    /// are therefore equal.
    /// </summary>
    public override bool Equals(object? obj) =>
        obj is SubscriptionInfo other && string.Equals(ProductId, other.ProductId, StringComparison.Ordinal) &&
        string.Equals(OriginalTransactionIdentifier, other.OriginalTransactionIdentifier, StringComparison.Ordinal) &&
        string.Equals(VendorId, other.VendorId, StringComparison.Ordinal) && string.Equals(PlayerId, other.PlayerId, StringComparison.Ordinal);

    /// <summary>
    /// Uses the same four texts as Equals. A sum ignores position, so swapping two identifiers
    /// gives the same hash and Equals has to tell them apart; overflow wraps.
    /// </summary>
    public override int GetHashCode() => unchecked((ProductId?.GetHashCode() ?? 0) + (OriginalTransactionIdentifier?.GetHashCode() ?? 0) +
                                                   (VendorId?.GetHashCode() ?? 0) + (PlayerId?.GetHashCode() ?? 0));

    /// <summary>
    /// The reference test covers null on both sides, and the null check on a lets a null left side
    /// give false instead of throwing.
    /// </summary>
    public static bool operator ==(SubscriptionInfo? a, SubscriptionInfo? b) => ReferenceEquals(a, b) || (a is not null && a.Equals(b));

    public static bool operator !=(SubscriptionInfo? a, SubscriptionInfo? b) => !(a == b);
}
