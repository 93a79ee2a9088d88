/*
 * Gives the store tests a purchaser that only takes notes. Stores and the transaction factory call
 * its On...Event methods, each of which adds an Outcome to one shared list, so tests can check
 * both what was reported and in which order. Restore results and eligibility queries are kept
 * apart from that list, so their order relative to the outcomes is not recorded. Most of the
 * public purchasing calls throw, which makes a test fail if the code under test takes such a path.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Util;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;

namespace Wevra.Tests.Payments.Stores;

/// <summary>The purchaser as the stores and the factory call it back: every outcome recorded in order.</summary>
internal sealed class RecordingPurchaser : InAppPurchaserBase
{
    public List<Outcome> Outcomes { get; } = new();

    public List<bool> Restored { get; } = new();

    public int EligibilityQueries { get; private set; }

    /// <summary>
    /// Evaluated anew on each enumeration, so a loop condition that reads it sees outcomes added
    /// since the last look.
    /// </summary>
    public IEnumerable<string> Kinds => Outcomes.Select(o => o.Kind);

    /// <summary>
    /// The empty accessors satisfy the abstract base without storing handlers: subscribing to this
    /// event or those below has no effect, and none of them is ever raised. Tests read Outcomes
    /// instead.
    /// </summary>
    public override event EventHandler<PurchaseWarningEventArgs>? PurchaseWarningOccurred { add { } remove { } }

    public override event EventHandler<PurchaseCompleteEventArgs>? PurchaseCompleted { add { } remove { } }

    public override event EventHandler<PurchaseFailedEventArgs>? PurchaseFailed { add { } remove { } }

    public override event EventHandler<PurchaseCanceledEventArgs>? PurchaseCancelled { add { } remove { } }

    public override event EventHandler<PurchasePendingEventArgs>? PurchasePending { add { } remove { } }

    public override event EventHandler<PurchaseRestoredEventArgs>? PurchaseRestored { add { } remove { } }

    public override event EventHandler<PurchasePendingApprovalEventArgs>? PurchasePendingApprovalOccurred { add { } remove { } }

    public override ReadOnlyCollection<PurchasableItem>? PurchasableItems { get; set; }

    /// <summary>
    /// Shares the product code dictionary, so setting PurchasableItemsByProductCode changes this
    /// view too, while PurchasableItemsByProductId is held separately.
    /// </summary>
    public override ReadOnlyDictionary<string, PurchasableItem>? PurchasableItemsById => PurchasableItemsByProductCode;

    public override ReadOnlyDictionary<string, PurchasableItem>? PurchasableItemsByProductCode { get; set; }

    public override ReadOnlyDictionary<string, PurchasableItem>? PurchasableItemsByProductId { get; set; }

    public override ReadOnlyDictionary<string, object>? SubscriptionIntroductoryPricingEligibility { get; set; }

    public override string? SessionId { get; set; } = "session-1";

    public override void Dispose()
    {
    }

    /// <summary>
    /// Throws straight away rather than returning a faulted task, as do the other unsupported
    /// members here, so an unexpected call surfaces at the caller even if the task would have been
    /// ignored.
    /// </summary>
    public override void OnResume() => throw new NotSupportedException();

    public override Task<FetchProductsResult> FetchProducts() => throw new NotSupportedException();

    public override Task Purchase(PurchaseRequest request) => throw new NotSupportedException();

    public override Task<FetchTransactionHistoryResult> FetchTransactionHistory(TransactionHistoryRequest request) => throw new NotSupportedException();

    public override void FinishTransaction(string transactionId) => throw new NotSupportedException();

    public override Task<FetchProductsResult> UpdateWebCurrency(string currency) => throw new NotSupportedException();

    public override Task<FetchProductsResult> UpdateWebLocale(string locale) => throw new NotSupportedException();

    public override DiagnosticInfo GetDiagnosticInfo() => throw new NotSupportedException();

    /// <summary>
    /// Counted instead of refused, because a store may ask for this during its own start-up; the
    /// tests check how often it did.
    /// </summary>
    public override void GetSubscriptionIntroductoryPricingEligibility() => EligibilityQueries++;

    public override Task<Result<Dictionary<string, SubscriptionInfo>, ErrorInfo>> GetUserSubscriptionsInformation(bool active) => throw new NotSupportedException();

    public override void SubscriptionManualReclaim() => throw new NotSupportedException();

    public override void OnPurchaseWarningEvent(TransactionData transactionData, Option<PassthroughData> passthroughData, string message) =>
        Outcomes.Add(new Outcome("warning", transactionData, passthroughData, message));

    public override void OnPurchaseCompletedEvent(TransactionData transactionData, Option<PassthroughData> passthroughData) =>
        Outcomes.Add(new Outcome("completed", transactionData, passthroughData, null));

    public override void OnPurchaseCancelledEvent(TransactionData transactionData, Option<PassthroughData> passthroughData) =>
        Outcomes.Add(new Outcome("cancelled", transactionData, passthroughData, null));

    public override void OnPurchaseFailedEvent(TransactionData transactionData, Option<PassthroughData> passthroughData) =>
        Outcomes.Add(new Outcome("failed", transactionData, passthroughData, null));

    public override void OnPurchasePendingApprovalEvent(TransactionData transactionData, Option<PassthroughData> passthroughData) =>
        Outcomes.Add(new Outcome("pendingApproval", transactionData, passthroughData, null));

    /// <summary>
    /// Has no message of its own, so the willComplete flag is kept in the message slot as "True" or
    /// "False".
    /// </summary>
    public override void OnPurchasePendingEvent(TransactionData transactionData, Option<PassthroughData> passthroughData, bool willComplete) =>
        Outcomes.Add(new Outcome("pending", transactionData, passthroughData, willComplete.ToString()));

    /// <summary>
    /// Goes to its own list, so a restore never shows up in Kinds.
    /// </summary>
    public override void OnPurchaseRestoredEvent(bool status) => Restored.Add(status);

    /// <summary>
    /// One reported event. Kind is the short word the tests compare, Request is unset when the
    /// event came without its saved request data, and Message is null except for a warning's text
    /// or the flag of a pending purchase.
    /// </summary>
    public sealed record Outcome(string Kind, TransactionData Record, Option<PassthroughData> Request, string? Message);
}
