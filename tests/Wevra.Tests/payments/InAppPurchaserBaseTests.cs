/*
 * Tests three separate pieces around the purchaser: the catalog event of the abstract base class,
 * the web store wrapper when it has only stubs behind it, and the reading of display values from a
 * pre-purchase answer. The base class cannot be created directly, so the nested
 * CatalogOnlyPurchaser fills in its abstract members and offers Raise to fire the event. Logged
 * errors and warnings are read back through Lines.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments;

public sealed class InAppPurchaserBaseTests : PaymentsTest
{
    /// <summary>
    /// Listeners run in the order they were added, inside one guard around the whole run. An
    /// exception therefore does not reach the code that raises the event, but it does cost the
    /// later listeners their call.
    /// </summary>
    [Fact]
    public void CatalogUpdate_ReachesListenersInTurn_AndTheFirstThatThrowsEndsTheRun()
    {
        var purchaser = new CatalogOnlyPurchaser();
        var heard = new List<string>();
        var oldItems = new ReadOnlyCollection<PurchasableItem>([new PurchasableItem("a")]);
        var newItems = new ReadOnlyCollection<PurchasableItem>([new PurchasableItem("b")]);
        // Old item a and new item b give "first ab", which would read "first ba" if the two lists
        // were swapped.
        purchaser.CatalogUpdated += (_, e) => heard.Add("first " + e.OldPurchasableItems![0].ProductId + e.NewPurchasableItems![0].ProductId);
        purchaser.CatalogUpdated += (_, _) => throw new InvalidOperationException("listener broke");
        // Added after the listener that throws, so "third" must be missing from the list.
        purchaser.CatalogUpdated += (_, _) => heard.Add("third");

        purchaser.Raise(oldItems, newItems);

        Assert.Equal(["first ab"], heard);
        // Compares the whole list of errors, so the failure must be logged exactly once.
        Assert.Equal(["Exception in catalog updated event listener."], Lines(LogLevel.Error));
        // Raises the event with no listener at all. There is no assertion: the test passes if this
        // does not throw.
        new CatalogOnlyPurchaser().Raise(oldItems, newItems);
    }

    /// <summary>
    /// The calls do not throw; they give back an empty answer and log a warning that names the
    /// function. For Pay the warning also carries the JSON it was given, so this text ends up in
    /// the log.
    /// </summary>
    [Fact]
    public void WebStoreStubs_WarnAndAnswerNothing()
    {
        var wrapper = new StripeWebAPIWrapper();

        Assert.Equal("", wrapper.Pay("{\"total\":1}"));
        Assert.Equal("", wrapper.InitializeStore("root", "key"));
        Assert.Contains(Lines(LogLevel.Warn), l => l.Contains("Wevra_IAP_Pay", StringComparison.Ordinal) && l.Contains("{\"total\":1}", StringComparison.Ordinal));
        Assert.Contains(Lines(LogLevel.Warn), l => l.Contains("Wevra_IAP_InitializeStripeStore", StringComparison.Ordinal));
    }

    [Fact]
    public void PurchaseParams_ReadTheDisplayValuesOfThePrePurchaseAnswer()
    {
        // The answer leaves out some values on purpose, such as whether an email is required. The
        // 7 among the saved cards is no card object and must not stop the valid card before it
        // from being read.
        var answer = (Dictionary<string, object>)Wevra.Core.JsonUtil.Json.Deserialize("""
            {"auth_result":{"zip_required":true},"product_pricing":{"total":"$1.00","description":"incl. tax"},
             "player_data":{"receipt_email":"a@b.c","saved_cards":[{"id":"c1","brand":"visa","card_number":"4242"},7]}}
            """)!;

        var display = new AdditionalPurchaseParams("hash", answer).StripeDisplayParams.Value;

        // Absent values get defaults instead of failing: IsEmailRequired is false and IconUrl is
        // empty, while zip_required is read as true from auth_result.
        Assert.Equal((true, false, "$1.00", "incl. tax", "a@b.c", ""), (display.IsZipRequired, display.IsEmailRequired, display.DisplayPrice,
            display.TaxDescription, display.Email, display.IconUrl));
        Assert.Equal(("c1", "visa", "4242"), (display.SavedCards[0].Id, display.SavedCards[0].Brand, display.SavedCards[0].CardNumber));
        // The schema decides the key names: card_number in the answer becomes cardNumber in the
        // dictionary made for the script side.
        Assert.Equal("4242", display.SavedCards[0].ToDictionary(WebStoreCardInfo.JsKeySchema)["cardNumber"]);
        // Without an answer the display values are unset, which callers can tell apart from a set
        // of defaults.
        Assert.False(new AdditionalPurchaseParams(null, null).StripeDisplayParams.IsSet);
        // Counts over the whole test: both constructions together may log one precondition line
        // and no more.
        Assert.Single(PreconditionLines);
    }

    // Only the catalog event is the base's own; the rest belongs to the purchaser proper.
    private sealed class CatalogOnlyPurchaser : InAppPurchaserBase
    {
        /// <summary>
        /// The empty accessors satisfy the abstract event and drop each subscriber, so a handler
        /// added here is never called. The same goes for the events below; CatalogUpdated is not
        /// overridden, so it keeps the base behaviour under test.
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
        /// An alias for the map by product code, not a map of its own: setting
        /// PurchasableItemsByProductCode changes both.
        /// </summary>
        public override ReadOnlyDictionary<string, PurchasableItem>? PurchasableItemsById => PurchasableItemsByProductCode;

        public override ReadOnlyDictionary<string, PurchasableItem>? PurchasableItemsByProductCode { get; set; }

        public override ReadOnlyDictionary<string, PurchasableItem>? PurchasableItemsByProductId { get; set; }

        public override ReadOnlyDictionary<string, object>? SubscriptionIntroductoryPricingEligibility { get; set; }

        public override string? SessionId { get; set; }

        /// <summary>
        /// Passes the lists unchanged to the inherited method, which gives the tests a public way
        /// to fire the event.
        /// </summary>
        public void Raise(ReadOnlyCollection<PurchasableItem> oldItems, ReadOnlyCollection<PurchasableItem> newItems) => RaiseCatalogUpdated(oldItems, newItems);

        /// <summary>
        /// Does nothing instead of throwing like the methods below, since the class holds nothing
        /// to release.
        /// </summary>
        public override void Dispose()
        {
        }

        /// <summary>
        /// From here on, each member throws, because the catalog event needs none of them. If the
        /// base came to depend on one, the exception would show it instead of a silent default
        /// answer.
        /// </summary>
        public override void OnResume() => throw new NotSupportedException();

        /// <summary>
        /// Throws at the call itself, since the method is not async; no faulted task is returned.
        /// </summary>
        public override Task<FetchProductsResult> FetchProducts() => throw new NotSupportedException();

        public override Task Purchase(PurchaseRequest request) => throw new NotSupportedException();

        public override Task<FetchTransactionHistoryResult> FetchTransactionHistory(TransactionHistoryRequest request) => throw new NotSupportedException();

        public override void FinishTransaction(string transactionId) => throw new NotSupportedException();

        public override Task<FetchProductsResult> UpdateWebCurrency(string currency) => throw new NotSupportedException();

        public override Task<FetchProductsResult> UpdateWebLocale(string locale) => throw new NotSupportedException();

        public override DiagnosticInfo GetDiagnosticInfo() => throw new NotSupportedException();

        public override void GetSubscriptionIntroductoryPricingEligibility() => throw new NotSupportedException();

        public override Task<Result<Dictionary<string, SubscriptionInfo>, ErrorInfo>> GetUserSubscriptionsInformation(bool active) => throw new NotSupportedException();

        public override void SubscriptionManualReclaim() => throw new NotSupportedException();

        /// <summary>
        /// The purchase callbacks throw as well: raising a catalog update is not expected to report
        /// any purchase outcome.
        /// </summary>
        public override void OnPurchaseWarningEvent(TransactionData transactionData, Option<PassthroughData> passthroughData, string message) =>
            throw new NotSupportedException();

        public override void OnPurchaseCompletedEvent(TransactionData transactionData, Option<PassthroughData> passthroughData) => throw new NotSupportedException();

        public override void OnPurchaseCancelledEvent(TransactionData transactionData, Option<PassthroughData> passthroughData) => throw new NotSupportedException();

        public override void OnPurchaseFailedEvent(TransactionData transactionData, Option<PassthroughData> passthroughData) => throw new NotSupportedException();

        public override void OnPurchasePendingApprovalEvent(TransactionData transactionData, Option<PassthroughData> passthroughData) =>
            throw new NotSupportedException();

        public override void OnPurchasePendingEvent(TransactionData transactionData, Option<PassthroughData> passthroughData, bool willComplete) =>
            throw new NotSupportedException();

        public override void OnPurchaseRestoredEvent(bool status) => throw new NotSupportedException();
    }
}
