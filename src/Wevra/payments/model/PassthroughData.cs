/*
 * Keeps the details of a purchase request and converts them to and from a string-keyed map.
 * ToJsonDictionary and FromJsonDict take their key names from a PassthroughDataKeySchema, with
 * null choosing the default one, so a record must be read with the schema that wrote it. Reading
 * reports a bad record as an error result instead of throwing, but a start time that cannot be
 * parsed is replaced by the current time.
 */
using System.Collections.ObjectModel;
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>One persisted purchase request: what the game said about it, kept until its store transaction is known.</summary>
public class PassthroughData
{
    public PassthroughData(string purchaseRequestId, string productId, DateTime startTime, ReadOnlyDictionary<string, object> metadata,
        PurchasableItem? purchasableItem)
    {
        // Runs before any property is assigned. FromJsonDict calls this constructor inside its try
        // block, so an exception raised here becomes an error result there.
        Preconditions.NotNull(purchasableItem, "PurchasableItem is null when constructing PassthroughData. ProductId={0}", productId);
        PurchaseRequestId = purchaseRequestId;
        ProductId = productId;
        StartTime = startTime;
        Metadata = metadata;
        PurchasableItem = purchasableItem;
    }

    public string PurchaseRequestId { get; }

    public string ProductId { get; }

    public DateTime StartTime { get; }

    public ReadOnlyDictionary<string, object> Metadata { get; }

    public PurchasableItem? PurchasableItem { get; }

    /// <summary>Whole milliseconds since <see cref="StartTime"/>, clamped to the 32-bit range.</summary>
    public int MillsecondsSinceStartTime
    {
        get
        {
            var milliseconds = Math.Truncate((TimeUtil.CurrentDateTime() - StartTime).TotalMilliseconds);
            // An int holds about 24.8 days of milliseconds: 30 days is 2,592,000,000, above
            // 2,147,483,647, so it returns int.MaxValue. A start time in the future gives a
            // negative number.
            return milliseconds >= int.MaxValue ? int.MaxValue : milliseconds <= int.MinValue ? int.MinValue : (int)milliseconds;
        }
    }

    public PurchaseRequestInfo ToPurchaseRequestInfo() => new(PurchaseRequestId, Metadata, PurchasableItem);

    /// <summary>
    /// Only the two ids count, compared case-sensitively; start time, metadata and item may differ.
    /// The exact type check keeps a subclass instance from equalling a base one.
    /// </summary>
    public override bool Equals(object? obj) =>
        obj is PassthroughData other && obj.GetType() == GetType() && string.Equals(PurchaseRequestId, other.PurchaseRequestId, StringComparison.Ordinal) &&
        string.Equals(ProductId, other.ProductId, StringComparison.Ordinal);

    /// <summary>
    /// Uses the same two ids as Equals, so equal objects share a hash. Multiplying the first makes
    /// the order of the ids matter, and unchecked lets overflow wrap.
    /// </summary>
    public override int GetHashCode() => unchecked(((PurchaseRequestId?.GetHashCode() ?? 0) * 397) ^ (ProductId?.GetHashCode() ?? 0));

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "PurchaseRequestId: {0}, ProductId: {1}, StartTime: {2}, Metadata: {3}, PurchasableItem: {4}",
        PurchaseRequestId, ProductId, StartTime.ToString("o", CultureInfo.InvariantCulture), PrintUtil.CollectionToString(Metadata), PurchasableItem);

    public static Result<PassthroughData, ErrorInfo> FromJsonDict(IDictionary<string, object>? map, PassthroughDataKeySchema? keySchema)
    {
        var schema = keySchema ?? PassthroughDataKeySchema.DefaultKeySchema;
        try
        {
            // A null map, a missing key or a null value throws on these lines, and the catch below
            // turns that into an error result carrying the exception.
            var requestId = Required(map!, schema.PurchaseRequestIdKey).ToStringInvariant();
            var productId = Required(map!, schema.ProductIdKey).ToStringInvariant();
            var startTime = ParseStartTime((string)Required(map!, schema.StartTimeKey));
            // Copies the entries into a new dictionary, so entries later added to or removed from
            // the source map do not show here; the values themselves are shared.
            var metadata = new ReadOnlyDictionary<string, object>(new Dictionary<string, object>((IDictionary<string, object>)Required(map!, schema.MetadataKey)));
            // A missing or null item is read as an empty map, the same form ToJsonDictionary
            // writes when there is no item.
            var itemMap = map!.TryGetValue(schema.PurchasableItemKey, out var item) && item is not null
                ? (IDictionary<string, object>)item
                : new Dictionary<string, object>();
            var purchasableItem = PurchasableItem.FromDictionary(itemMap);
            return Result<PassthroughData, ErrorInfo>.Success(new PassthroughData(requestId, productId, startTime, metadata, purchasableItem));
        }
        catch (Exception e)
        {
            var message = string.Format(CultureInfo.InvariantCulture, "PassthroughData JSON parsing. Unable to create an object from json. json={0}",
                map is null ? "null" : Json(map));
            return ErrorResult.Of<PassthroughData>(new ErrorInfo(null, message, null, e));
        }
    }

    /// <summary>The record object: request id, product id, start time (round-trip text), metadata and the item (an empty object without one).</summary>
    public ReadOnlyDictionary<string, object> ToJsonDictionary(PassthroughDataKeySchema? keySchema)
    {
        var schema = keySchema ?? PassthroughDataKeySchema.DefaultKeySchema;
        var map = new Dictionary<string, object>
        {
            [schema.PurchaseRequestIdKey] = PurchaseRequestId,
            [schema.ProductIdKey] = ProductId,
            [schema.StartTimeKey] = StartTime.ToString("o", CultureInfo.InvariantCulture),
            [schema.MetadataKey] = Metadata,
            [schema.PurchasableItemKey] = PurchasableItem?.ToDictionary() ?? new Dictionary<string, object?>(),
        };
        return new ReadOnlyDictionary<string, object>(map);
    }

    private static object Required(IDictionary<string, object> map, string key) =>
        map[key] ?? throw new FormatException("The value of \"" + key + "\" is null.");

    // Offsets are honoured; a time without one is taken as UTC.
    private static DateTime ParseStartTime(string text)
    {
        Log<PassthroughData>.Trace("Entered PassthroughData.ParseStartTime() startTimeStr = {0}", text);
        // Tries the round-trip format that ToJsonDictionary writes, then any format the invariant
        // culture accepts. A time of 12:00 with offset +02:00 becomes 10:00 UTC, while 12:00
        // without an offset stays 12:00 UTC.
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var start) ||
            DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out start))
        {
            return DateTime.SpecifyKind(start, DateTimeKind.Utc);
        }

        Log<PassthroughData>.Warn("Cannot parse date for PassthroughData. StartTime={0}, code=purchase_requests_load_failed", text);
        // The record survives with a substitute time, so MillsecondsSinceStartTime then counts
        // from the moment of loading, not from the purchase request.
        return TimeUtil.CurrentDateTime();
    }

    private static string Json(IDictionary<string, object> map) => SecretText.Json(map);
}
