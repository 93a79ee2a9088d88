/*
 * Tracks one purchase attempt from its creation. The constructors give it a new id, a private copy
 * of the metadata and the current time as its start; setting TransactionId later ends its
 * processing state. Equality and hash use RequestId alone, so the id must not change while the
 * request is in a hash-based collection.
 */
using System.Collections.ObjectModel;
using System.Globalization;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP;

/// <summary>One purchase attempt, made by the game and handed to the purchaser.</summary>
public class PurchaseRequest
{
    public const int REQUEST_EXPIRATION_IN_DAYS = 30;

    public PurchaseRequest(string? productId, IDictionary<string, object>? metadata)
    {
        RequestId = Guid.NewGuid().ToString("D");
        ProductId = productId;
        // The copy keeps later changes to the caller's dictionary out of the request, though the
        // values themselves are shared. Null metadata becomes an empty map.
        ReadOnlyMetadata = new ReadOnlyDictionary<string, object>(metadata is null ? new Dictionary<string, object>() : new Dictionary<string, object>(metadata));
        StartTime = TimeUtil.CurrentDateTime();
        Expires = TimeSpan.FromDays(REQUEST_EXPIRATION_IN_DAYS);
    }

    /// <summary>
    /// The item must not be null: its ProductId is read before this body runs.
    /// </summary>
    public PurchaseRequest(PurchasableItem purchasableItem, IDictionary<string, object>? metadata)
        : this(purchasableItem.ProductId, metadata)
    {
        PurchasableItem = purchasableItem;
    }

    public string RequestId { get; set; }

    public string? ProductId { get; set; }

    public PurchasableItem? PurchasableItem { get; set; }

    public ReadOnlyDictionary<string, object> ReadOnlyMetadata { get; set; }

    public DateTime StartTime { get; set; }

    /// <summary>
    /// Has no setter, so each request gets the same 30 days; moving StartTime is what shifts the
    /// moment of expiry.
    /// </summary>
    public TimeSpan Expires { get; }

    public string? TransactionId { get; set; }

    public string? ProductUrl { get; set; }

    /// <summary>Older than <see cref="Expires"/>; a request exactly that old has not expired.</summary>
    public bool HasExpired() => TimeUtil.CurrentDateTime() - StartTime > Expires;

    /// <summary>
    /// True until a transaction id is assigned; an empty one already counts as assigned.
    /// </summary>
    public bool IsProcessing() => TransactionId is null;

    public override bool Equals(object? obj) => obj is PurchaseRequest other && string.Equals(RequestId, other.RequestId, StringComparison.Ordinal);

    public override int GetHashCode() => RequestId.GetHashCode();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[RequestId={0}, PurchasableItem={1}, ProductId={2}, StartTime={3}, Metadata={4}, Expires={5}, ProductUrl={6}]",
        RequestId, PurchasableItem, ProductId, StartTime, PrintUtil.CollectionToString(ReadOnlyMetadata), Expires, ProductUrl);
}
