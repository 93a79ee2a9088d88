/*
 * Defines the operations of the payments backend that callers depend on, together with the date
 * format its requests use. InAppPurchaseService implements them over HTTP. Most operations return
 * their failures inside the task's result, so callers need to inspect that value as well as await
 * the task.
 */
using System.Collections.ObjectModel;
using System.Globalization;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The payments backend as the purchaser, the stores and the transaction factory call it.</summary>
public abstract class InAppPurchaseServiceBase
{
    /// <summary>
    /// The quoted Z is a literal, not a converted offset, so the time must already be UTC when
    /// formatted; FormatDateTime sees to that. Fractions of a second are dropped.
    /// </summary>
    public const string UTC_DATE_FORMAT = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>The instant in UTC, such as 2021-03-04T05:06:07Z.</summary>
    public static string FormatDateTime(DateTime dateTime) => dateTime.ToUniversalTime().ToString(UTC_DATE_FORMAT, CultureInfo.InvariantCulture);

    public abstract Task<InAppPurchaseServiceResult> InitializePurchase(PurchaseRequest? request, string? locale, string? currency);

    /// <summary>
    /// Currency comes before locale here, but after it in InitializePurchase.
    /// </summary>
    public abstract Task<InAppPurchaseServiceResult> FetchProducts(IEnumerable<string> productIds, string? currency, string? locale);

    public abstract Task<CreateTransactionResult> CreateTransaction(TransactionData? transactionData, Option<PassthroughData> passthroughData);

    public abstract Task FailedTransaction(TransactionData? transactionData, Option<PassthroughData> passthroughData);

    public abstract Task<InAppPurchaseServiceResult> FetchTransactionHistory(int page, int perPage);

    public abstract Task<Result<List<UnconsumedTransaction>, FetchUnconsumedError>> FetchUnconsumed();

    /// <summary>
    /// Expects the transaction_id that FetchUnconsumed lists.
    /// </summary>
    public abstract Task<ConsumeResult> Consume(string? transactionId);

    public abstract Task<Result> SubscriptionReclaim(string? appReceipt);

    /// <summary>
    /// A bare null argument fits both overloads and does not compile; cast it to the one intended.
    /// </summary>
    public abstract Task<Result> SubscriptionReclaim(List<Dictionary<string, object>>? receiptsData);

    public abstract Task<SubscriptionIntroductoryPricingEligibilityResult> GetSubscriptionIntroductoryPricingStatus();

    public abstract Task<Result<Dictionary<string, SubscriptionInfo>, ErrorInfo>> GetUserSubscriptionsInformation(bool active);

    public abstract Task<Result<MakeWebPurchaseResult, ErrorInfo>> MakeWebPurchase(string? id, string? email, string? requestId, string? productId,
        bool isUsingSavedCard, bool shouldSaveCard, Option<ReadOnlyDictionary<string, object>> metadata);

    public abstract Task<Result<WebConfigResult, ErrorInfo>> GetWebConfig();

    public abstract Task<Option<ReadOnlyCollection<WebStoreCardInfo>>> DeleteSavedCard(ReadOnlyCollection<string> cardsToDelete);

    /// <summary>
    /// Forms the first path segment of a request: "iap" and "/v3/products" give "iap/v3/products".
    /// </summary>
    public abstract string ServiceName { get; }
}
