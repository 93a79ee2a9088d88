/*
 * Carries the details of one purchase from the caller through the tracker to the strategies. Each
 * longer constructor chains to a shorter one, so the fields it does not take stay null. Nothing is
 * validated here, and the setters stay open after construction.
 */
using System.Globalization;

namespace Wevra.Metrics.UserAcquisition;

/// <summary>A purchase's transaction: its id, receipt and, for store verification, the store fields.</summary>
public class TransactionInfo
{
    public TransactionInfo(string? transactionId, string? receiptData, string? receiptSignature)
    {
        TransactionId = transactionId;
        ReceiptData = receiptData;
        // The constructors turn a null signature into an empty string, so a reader need not tell
        // null from empty.
        ReceiptSignature = receiptSignature ?? string.Empty;
    }

    public TransactionInfo(string? transactionId, string? receiptData, string? receiptSignature, string? productId)
        : this(transactionId, receiptData, receiptSignature)
    {
        ProductId = productId;
    }

    public TransactionInfo(string? transactionId, string? receiptData, string? receiptSignature, string? itemSku,
        string? developerPayload, string? purchaseToken)
        : this(transactionId, receiptData, receiptSignature)
    {
        ItemSku = itemSku;
        DeveloperPayload = developerPayload;
        PurchaseToken = purchaseToken;
    }

    /// <summary>
    /// Turns a numeric SKU into culture-independent text, so 42 is stored as "42", then takes the
    /// string overload's path.
    /// </summary>
    public TransactionInfo(string? transactionId, string? receiptData, string? receiptSignature, int itemSku,
        string? developerPayload, string? purchaseToken)
        : this(transactionId, receiptData, receiptSignature, itemSku.ToString(CultureInfo.InvariantCulture), developerPayload, purchaseToken)
    {
    }

    public string? TransactionId { get; set; }

    public string? ReceiptData { get; set; }

    public string ReceiptSignature { get; set; }

    public string? ProductId { get; set; }

    public string? ItemSku { get; set; }

    public string? DeveloperPayload { get; set; }

    public string? PurchaseToken { get; set; }
}
