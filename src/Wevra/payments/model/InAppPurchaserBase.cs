using System.Collections.ObjectModel;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP.Impl;

namespace Wevra.Payments.IAP;

/// <summary>
/// The purchaser as the game sees it (events, catalog, purchase and query operations) and as the store adapters and the
/// transaction factory call it back with store outcomes.
/// </summary>
public abstract class InAppPurchaserBase : IDisposable
{
    public virtual event EventHandler<CatalogEventArgs>? CatalogUpdated;

    public abstract event EventHandler<PurchaseWarningEventArgs>? PurchaseWarningOccurred;

    public abstract event EventHandler<PurchaseCompleteEventArgs>? PurchaseCompleted;

    public abstract event EventHandler<PurchaseFailedEventArgs>? PurchaseFailed;

    public abstract event EventHandler<PurchaseCanceledEventArgs>? PurchaseCancelled;

    public abstract event EventHandler<PurchasePendingEventArgs>? PurchasePending;

    public abstract event EventHandler<PurchaseRestoredEventArgs>? PurchaseRestored;

    public abstract event EventHandler<PurchasePendingApprovalEventArgs>? PurchasePendingApprovalOccurred;

    /// <summary>Currency sent to the backend for web stores.</summary>
    public string? WebCurrency { get; set; }

    /// <summary>Locale sent to the backend for web stores.</summary>
    public string? WebLocale { get; set; }

    public abstract ReadOnlyCollection<PurchasableItem>? PurchasableItems { get; set; }

    /// <summary>The same map as <see cref="PurchasableItemsByProductCode"/>.</summary>
    public abstract ReadOnlyDictionary<string, PurchasableItem>? PurchasableItemsById { get; }

    public abstract ReadOnlyDictionary<string, PurchasableItem>? PurchasableItemsByProductCode { get; set; }

    public abstract ReadOnlyDictionary<string, PurchasableItem>? PurchasableItemsByProductId { get; set; }

    /// <summary>The backend's eligibility answer; none until fetched.</summary>
    public abstract ReadOnlyDictionary<string, object>? SubscriptionIntroductoryPricingEligibility { get; set; }

    public abstract string? SessionId { get; set; }

    /// <summary>The timestamp of the catalog in use.</summary>
    public virtual DateTime CatalogTimestamp { get; set; }

    public abstract void Dispose();

    public abstract void OnResume();

    public abstract Task<FetchProductsResult> FetchProducts();

    public abstract Task Purchase(PurchaseRequest request);

    public abstract Task<FetchTransactionHistoryResult> FetchTransactionHistory(TransactionHistoryRequest request);

    public abstract void FinishTransaction(string transactionId);

    public abstract Task<FetchProductsResult> UpdateWebCurrency(string currency);

    public abstract Task<FetchProductsResult> UpdateWebLocale(string locale);

    public abstract DiagnosticInfo GetDiagnosticInfo();

    public abstract void GetSubscriptionIntroductoryPricingEligibility();

    public abstract Task<Result<Dictionary<string, SubscriptionInfo>, ErrorInfo>> GetUserSubscriptionsInformation(bool active);

    public abstract void SubscriptionManualReclaim();

    public abstract void OnPurchaseWarningEvent(TransactionData transactionData, Option<PassthroughData> passthroughData, string message);

    public abstract void OnPurchaseCompletedEvent(TransactionData transactionData, Option<PassthroughData> passthroughData);

    public abstract void OnPurchaseCancelledEvent(TransactionData transactionData, Option<PassthroughData> passthroughData);

    public abstract void OnPurchaseFailedEvent(TransactionData transactionData, Option<PassthroughData> passthroughData);

    public abstract void OnPurchasePendingApprovalEvent(TransactionData transactionData, Option<PassthroughData> passthroughData);

    public abstract void OnPurchasePendingEvent(TransactionData transactionData, Option<PassthroughData> passthroughData, bool willComplete);

    public abstract void OnPurchaseRestoredEvent(bool status);

    /// <summary>Calls the catalog listeners in turn; the first that throws ends the run, and its exception is only logged.</summary>
    protected void RaiseCatalogUpdated(ReadOnlyCollection<PurchasableItem>? oldItems, ReadOnlyCollection<PurchasableItem>? newItems)
    {
        var handlers = CatalogUpdated;
        if (handlers is null) return;
        var arguments = new CatalogEventArgs(oldItems, newItems);
        try
        {
            foreach (EventHandler<CatalogEventArgs> handler in handlers.GetInvocationList()) handler(this, arguments);
        }
        catch (Exception e)
        {
            Log<InAppPurchaserBase>.Error(e, "Exception in catalog updated event listener.");
        }
    }
}
