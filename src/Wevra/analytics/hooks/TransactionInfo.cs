/*
 * Holds the identifiers and receipt of a store purchase as plain mutable data, which
 * SuccessfulPurchaseEventArgs passes to subscribers by reference.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>The store transaction of a purchase.</summary>
public class TransactionInfo
{
    /// <summary>
    /// Leaves ProductId null; the longer constructor chains here and then sets it.
    /// </summary>
    public TransactionInfo(string? transactionId, string? receiptData, string? receiptSignature)
    {
        TransactionId = transactionId;
        ReceiptData = receiptData;
        ReceiptSignature = receiptSignature;
    }

    public TransactionInfo(string? transactionId, string? receiptData, string? receiptSignature, string? productId)
        : this(transactionId, receiptData, receiptSignature)
    {
        ProductId = productId;
    }

    public string? TransactionId { get; set; }

    public string? ReceiptData { get; set; }

    public string? ReceiptSignature { get; set; }

    public string? ProductId { get; set; }
}
