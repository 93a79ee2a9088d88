/*
 * Carries a purchase's transaction id, receipt and date on top of the base event's product and
 * request. The pending events derive from it and reuse its constructor and text. A Google Play
 * part exists only when a signature was supplied.
 */
using System.Globalization;
using Wevra.Core.Util;
using Wevra.Payments.IAP.Impl;

namespace Wevra.Payments.IAP;

/// <summary>A purchase the library completed; the receipt and signature show only redacted in its text.</summary>
public class PurchaseCompleteEventArgs : PurchaseEventArgs
{
    public PurchaseCompleteEventArgs(string? productId, Option<PurchaseRequestInfo> purchaseRequestInfo, string? transactionId, string? receiptData,
        string? date, string? signature)
        : base(productId, purchaseRequestInfo)
    {
        TransactionId = transactionId;
        ReceiptData = receiptData;
        Date = date;
        // A null or empty signature gives None, so listeners can tell from the option whether the
        // purchase came with one.
        GooglePlay = string.IsNullOrEmpty(signature) ? Option<GooglePlayData>.None() : Option<GooglePlayData>.Some(new GooglePlayData(signature));
    }

    public string? TransactionId { get; set; }

    public string? ReceiptData { get; set; }

    public string? Date { get; set; }

    public Option<GooglePlayData> GooglePlay { get; set; }

    /// <summary>
    /// The receipt passes through SecretText.Of, while the transaction id and date appear in plain
    /// text.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}, TransactionId: {1}, ReceiptData: {2}, Date: {3}, GooglePlay: {4}",
        base.ToString(), TransactionId, SecretText.Of(ReceiptData), Date, GooglePlay);

    public class GooglePlayData
    {
        public GooglePlayData(string? signature)
        {
            Signature = signature;
        }

        public string? Signature { get; set; }

        /// <summary>
        /// Redacted here as well, so printing this object on its own does not expose the signature;
        /// a null one prints as "null".
        /// </summary>
        public override string ToString() => "Signature: " + SecretText.Of(Signature);
    }
}
