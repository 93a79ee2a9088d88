/*
 * Copies the Google Play part of the transaction data into read-only properties when the
 * transaction is constructed.
 */
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>A Google Play transaction: the store's signature, package, purchase time and token.</summary>
public class GooglePlayTransaction : Transaction
{
    public GooglePlayTransaction(TransactionData data, Option<PassthroughData> passthroughData)
        : base(data, passthroughData)
    {
        // Data without a purchase, or without a Google Play part, is accepted: the strings then
        // stay null and PurchaseTime stays 0.
        if (!data.Purchase.IsSet || !data.Purchase.Value.GooglePlay.IsSet) return;
        var googlePlay = data.Purchase.Value.GooglePlay.Value;
        Signature = googlePlay.Signature;
        PackageName = googlePlay.PackageName;
        PurchaseTime = googlePlay.PurchaseTime;
        PurchaseToken = googlePlay.PurchaseToken;
    }

    public string? Signature { get; }

    public string? PackageName { get; }

    public long PurchaseTime { get; }

    public string? PurchaseToken { get; }
}
