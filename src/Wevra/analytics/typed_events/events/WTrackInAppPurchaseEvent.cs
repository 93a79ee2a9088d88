/*
 * Reports a store purchase as a payment event: a caller fills in the properties, and ToTrackEvent
 * copies them into datums whose names often differ from the property names.
 */
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A purchase through a store.</summary>
public class WTrackInAppPurchaseEvent : WTrackEvent
{
    private const string EventName = "payment.payment_iap";
    private const string EventVersion = "1.0.0";

    /// <summary>
    /// Must be set before ToTrackEvent, which reads its Provider; the "!" there only silences the
    /// compiler, so a null throws a NullReferenceException.
    /// </summary>
    public PaymentProvider? PaymentProvider { get; set; }

    public string? CurrencyPurchased { get; set; }

    public long AmountPurchased { get; set; }

    public string? IAPName { get; set; }

    public double PackagePrice { get; set; }

    public string? ProviderTransactionId { get; set; }

    public long PaymentsReceiptId { get; set; }

    public string? LocalCurrencyCode { get; set; }

    public double LocalAmount { get; set; }

    public double EstimatedUSDAmount { get; set; }

    public string? Status { get; set; }

    public long? ClientDeviceTs { get; set; }

    /// <summary>
    /// The numbered names are easy to mix up: "amount1" is the quantity bought and "amount2" the
    /// estimated USD value, while "local_amount" belongs with "local_currency_code". The package
    /// price goes under "phylum".
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("provider", PaymentProvider!.Provider)
            .Datum("currency1", CurrencyPurchased)
            .Datum("amount1", AmountPurchased)
            .Datum("kingdom", IAPName)
            .Datum("phylum", PackagePrice)
            .Datum("transId", ProviderTransactionId)
            .Datum("receiptId", PaymentsReceiptId)
            .Datum("local_currency_code", LocalCurrencyCode)
            .Datum("local_amount", LocalAmount)
            .Datum("amount2", EstimatedUSDAmount)
            .Datum("status", Status)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}
