/*
 * Records one store answer and is the form in which purchases travel through the library, with
 * Transaction as the view the game gets. The failed and purchase parts are options, and callers
 * test IsSet before reading them. ToCompleted moves a record that has purchase data to the
 * completed state by building a new record that shares the same parts, leaving the first one
 * unchanged. Equality looks at product id, state and the identity of the parts.
 */
using System.Globalization;
using Wevra.Core.Util;
using static Wevra.Payments.IAP.Transaction;

namespace Wevra.Payments.IAP.Impl;

/// <summary>One store answer to a purchase: its state, and the failed or purchase part the store gave.</summary>
public partial class TransactionData
{
    /// <summary>
    /// Filled by the first read that gives a non-null id and kept from then on.
    /// </summary>
    private string? sanitizedProductId;

    /// <summary>
    /// Lets callers pass plain nullable parts; Option.Create wraps them for the main constructor.
    /// </summary>
    public TransactionData(string? productId, TransactionState state, FailedData? failed, PurchaseData? purchased)
        : this(productId, state, Option<FailedData>.Create(failed!), Option<PurchaseData>.Create(purchased!))
    {
    }

    public TransactionData(string? productId, TransactionState state, Option<FailedData> failed, Option<PurchaseData> purchase)
    {
        ProductId = productId;
        State = state;
        Failed = failed;
        Purchase = purchase;
    }

    public string? ProductId { get; set; }

    public TransactionState State { get; set; }

    public Option<FailedData> Failed { get; set; }

    public Option<PurchaseData> Purchase { get; set; }

    public string? SanitizedProductId => sanitizedProductId ??= GetSanitizedProductId(ProductId);

    /// <summary>This record when it is already completed or has no purchase data, else a completed copy.</summary>
    public TransactionData ToCompleted() =>
        State == TransactionState.Completed || !Purchase.IsSet ? this : new TransactionData(ProductId, TransactionState.Completed, Failed, Purchase);

    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj)) return true;
        // The exact type must match, so a derived record never equals a base one.
        if (obj is null || obj.GetType() != GetType()) return false;
        var other = (TransactionData)obj;
        // Two records with the same field values still differ when each holds its own FailedData
        // or PurchaseData object.
        return string.Equals(ProductId, other.ProductId, StringComparison.Ordinal) && State == other.State &&
               SamePart(Failed, other.Failed) && SamePart(Purchase, other.Purchase);
    }

    /// <summary>
    /// The hash comes from settable properties, so a record must not change while it serves as a
    /// key in a dictionary or set.
    /// </summary>
    public override int GetHashCode()
    {
        // Multiplying by 397 can overflow; unchecked lets the value wrap even in a build that
        // checks arithmetic.
        unchecked
        {
            var h = (ProductId?.GetHashCode() ?? 0) * 397;
            h = (h ^ (int)State) * 397;
            h = (h ^ Failed.GetHashCode()) * 397;
            return h ^ Purchase.GetHashCode();
        }
    }

    public override string ToString()
    {
        var sanitized = SanitizedProductId;
        return string.Format(CultureInfo.InvariantCulture, "SanitizedProductId: {0}, ProductId: {1}, State: {2}, Failed: {3}, Complete: {4}, SanitizedProductId: {5}",
            sanitized, ProductId, State, Failed, Purchase, sanitized);
    }

    // Parts compare as the same object, not by their fields.
    private static bool SamePart<T>(Option<T> a, Option<T> b) where T : class =>
        a.IsSet == b.IsSet && (!a.IsSet || ReferenceEquals(a.Value, b.Value));
}
