/*
 * Presents one purchase to the game as a view over a TransactionData record plus optional
 * passthrough data from the request. Most properties compute their answer from those two on each
 * read, so a later change to the record or to the passthrough data shows at once. Parts that are
 * not set give an empty string, null or an empty dictionary, depending on the property. Two
 * transactions are the same when their transaction ids match, whatever their state.
 */
using System.Globalization;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP.Impl;

namespace Wevra.Payments.IAP;

/// <summary>The outcome of one store purchase as the game sees it.</summary>
public class Transaction
{
    /// <summary>
    /// The cut comes after the reversal, so an id that is too long loses the start of its original
    /// form: at 50 characters, the first 5 characters of the reversed text's overhang come from the
    /// leading parts.
    /// </summary>
    private const int MaxSanitizedLength = 45;
    /// <summary>
    /// Filled by the first read that gives a non-null id and kept from then on.
    /// </summary>
    private string? sanitizedProductId;

    public Transaction(TransactionData data, Option<PassthroughData> passthoughData)
    {
        Data = data;
        PassthoughData = passthoughData;
    }

    public enum TransactionState
    {
        Unknown = 0,
        Failed = 1,
        Pending = 2,
        PendingApproval = 3,
        Cancelled = 4,
        Completed = 5,
    }

    /// <summary>
    /// The numbers must equal those of the same members in TransactionData.FailedData.ErrorType,
    /// because Error converts between the two enums by number and not by name.
    /// </summary>
    public enum TransactionError
    {
        NotInitialized = -1000,
        RiskScreenFailed = -3000,
        PurchaseAlreadyInProgress = -3100,
        ReceiptValidationError = -4000,
        PurchaseError = -5000,
        FinishRetryExceeded = -6000,
    }

    public TransactionData Data { get; }

    public Option<PassthroughData> PassthoughData { get; set; }

    public int RetryCount { get; set; }

    public string RequestId => PassthoughData.IsSet ? PassthoughData.Value.PurchaseRequestId : string.Empty;

    public PurchasableItem? PurchasableItem => PassthoughData.IsSet ? PassthoughData.Value.PurchasableItem : null;

    public string? ProductId => Data.ProductId;

    public string? SanitizedProductId => sanitizedProductId ??= GetSanitizedProductId(Data.ProductId);

    public string? TransactionId => Data.Purchase.IsSet ? Data.Purchase.Value.TransactionId : string.Empty;

    public string? ReceiptData => Data.Purchase.IsSet ? Data.Purchase.Value.ReceiptData : string.Empty;

    public string? Date => Data.Purchase.IsSet ? Data.Purchase.Value.Date : string.Empty;

    public TransactionState State => Data.State;

    /// <summary>
    /// Each read builds a new dictionary, so adding or removing keys does not reach the passthrough
    /// data. The values themselves are shared, not copied.
    /// </summary>
    public Dictionary<string, object> Metadata =>
        PassthoughData.IsSet ? new Dictionary<string, object>(PassthoughData.Value.Metadata) : new Dictionary<string, object>();

    /// <summary>The failed part's error when it has a member here; the pre-purchase authorisation counts as the risk screen.</summary>
    public Option<TransactionError> Error
    {
        get
        {
            // None has two sources: no failed part, or a failed part whose error has no member
            // here. StripeKeyNotFound (-7002), for example, gives None although Data.Failed is
            // set, so State or Data.Failed must be consulted to tell a failure.
            if (!Data.Failed.IsSet) return Option<TransactionError>.None();
            var value = (int)Data.Failed.Value.Error;
            // This test has to precede the IsDefined lookup: -3001 has no member in
            // TransactionError and would otherwise come out as None.
            if (value == (int)TransactionData.FailedData.ErrorType.PrePurchaseAuthFailed) return Option<TransactionError>.Some(TransactionError.RiskScreenFailed);
            return Enum.IsDefined(typeof(TransactionError), value) ? Option<TransactionError>.Some((TransactionError)value) : Option<TransactionError>.None();
        }
    }

    public string? ErrorMessage => Data.Failed.IsSet ? Data.Failed.Value.ErrorMessage : string.Empty;

    public string RecoveryMessage => string.Empty;

    /// <summary>Reversed dot-separated parts, cut to 45 characters: pack.gold.coins100 becomes coins100.gold.pack.</summary>
    public static string? GetSanitizedProductId(string? productId)
    {
        if (productId is null) return null;
        // An id without dots is a single part and passes through unreversed; characters within a
        // part keep their order.
        var parts = productId.Split('.');
        Array.Reverse(parts);
        var sanitized = string.Join(".", parts);
        return sanitized.Length > MaxSanitizedLength ? sanitized[..MaxSanitizedLength] : sanitized;
    }

    /// <summary>
    /// Changes nothing: the request is only logged, and the passthrough data stays as it was.
    /// </summary>
    public void SetPurchaseRequest(PurchaseRequest request)
    {
        Log<Transaction>.Trace("Entered Transaction.SetPurchaseRequest() request = {0}", request);
        Log<Transaction>.Warn("Transaction is no longer Mutable. SetPurchaseRequest is no Obsolete.");
    }

    public override bool Equals(object? obj) => obj is Transaction other && string.Equals(TransactionId, other.TransactionId, StringComparison.Ordinal);

    /// <summary>
    /// Built from the same id that Equals compares, so equal transactions share a hash; a null id
    /// gives 0.
    /// </summary>
    public override int GetHashCode() => TransactionId?.GetHashCode() ?? 0;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[RequestId={0}, PurchasableItem={1}, ProductId={2}, TransactionId={3}, State={4}]",
        RequestId, PurchasableItem, ProductId, TransactionId, State);
}
