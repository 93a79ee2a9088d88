/*
 * Pairs a purchase still awaiting consumption with the request that started it, keeping every
 * value as the caller gave it.
 */
using System.Collections.ObjectModel;

namespace Wevra.Payments.IAP.Impl;

/// <summary>A purchase the backend lists as not yet consumed.</summary>
public class UnconsumedTransaction
{
    public UnconsumedTransaction(string transactionId, string transactionDate, string requestId, DateTime requestDate, string productId,
        ReadOnlyDictionary<string, object> metadata)
    {
        TransactionId = transactionId;
        TransactionDate = transactionDate;
        RequestId = requestId;
        RequestDate = requestDate;
        ProductId = productId;
        Metadata = metadata;
    }

    public string TransactionId { get; set; }

    /// <summary>
    /// Kept as text, unlike RequestDate, so a reader must parse it before comparing the two.
    /// </summary>
    public string TransactionDate { get; set; }

    public string RequestId { get; set; }

    public DateTime RequestDate { get; set; }

    public string ProductId { get; set; }

    /// <summary>
    /// A read-only view: changes to the dictionary it wraps show through here.
    /// </summary>
    public ReadOnlyDictionary<string, object> Metadata { get; set; }
}
