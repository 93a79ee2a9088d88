/*
 * Plays the payments backend for store tests without any network. Transaction answers are queued
 * with Then and used up in order, after which Otherwise answers; the other supported calls each go
 * to a replaceable delegate. Calls whose arguments matter to tests are recorded before the answer
 * runs, so they are on the list even if that answer throws or faults. Operations without a script
 * throw NotSupportedException.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Util;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;

namespace Wevra.Tests.Payments.Stores;

/// <summary>A payments backend whose answers come from a script (faults and cancellations included); what no test needs is not here.</summary>
internal sealed class ScriptedPaymentsService : InAppPurchaseServiceBase
{
    /// <summary>
    /// Holds functions rather than finished tasks, so an answer is created only when its call
    /// arrives and can act at that moment.
    /// </summary>
    private readonly Queue<Func<Task<CreateTransactionResult>>> _answers = new();

    public List<TransactionData?> Validated { get; } = new();

    /// <summary>The answer once the script is used up.</summary>
    public Func<Task<CreateTransactionResult>> Otherwise { get; set; } = () => Task.FromResult(CreateTransactionResult.Successful);

    public Func<List<Dictionary<string, object>>?, Task<Result>> Reclaim { get; set; } = _ => Task.FromResult(Result.Success());

    /// <summary>
    /// Throws until a test sets it, so an unplanned product fetch fails loudly instead of returning
    /// something made up.
    /// </summary>
    public Func<Task<InAppPurchaseServiceResult>> FetchAnswer { get; set; } = () => throw new NotSupportedException();

    public Func<string?, Task<Result>> ReclaimReceipt { get; set; } = _ => Task.FromResult(Result.Success());

    /// <summary>The screening answer; a plain success without screen results unless set.</summary>
    public Func<PurchaseRequest?, Task<InAppPurchaseServiceResult>> Initialize { get; set; } =
        _ => Task.FromResult(new InAppPurchaseServiceResult(new Dictionary<string, object>()));

    public Func<Task<InAppPurchaseServiceResult>> History { get; set; } = () => throw new NotSupportedException();

    public Func<Task<SubscriptionIntroductoryPricingEligibilityResult>> Eligibility { get; set; } = () => throw new NotSupportedException();

    public Func<Task> FailedAnswer { get; set; } = () => Task.CompletedTask;

    public List<PurchaseRequest?> Initialized { get; } = new();

    public List<TransactionData?> Failed { get; } = new();

    public override string ServiceName => "iap";

    /// <summary>
    /// Queues a ready result. Returning the same instance lets a test chain several answers in the
    /// order they should be given.
    /// </summary>
    public ScriptedPaymentsService Then(CreateTransactionResult answer)
    {
        _answers.Enqueue(() => Task.FromResult(answer));
        return this;
    }

    /// <summary>
    /// Takes a function, for answers a plain result can't express, such as a faulted, canceled or
    /// still pending task.
    /// </summary>
    public ScriptedPaymentsService Then(Func<Task<CreateTransactionResult>> answer)
    {
        _answers.Enqueue(answer);
        return this;
    }

    public override Task<CreateTransactionResult> CreateTransaction(TransactionData? transactionData, Option<PassthroughData> passthroughData)
    {
        Validated.Add(transactionData);
        // Each call uses up one queued answer. With one queued answer and three calls, the first
        // gets that answer and the other two get Otherwise.
        return (_answers.Count > 0 ? _answers.Dequeue() : Otherwise)();
    }

    /// <summary>
    /// Serves the overload that takes a list of receipts; the one taking a single receipt string
    /// goes to ReclaimReceipt, so a test must set the delegate matching the overload its store
    /// calls.
    /// </summary>
    public override Task<Result> SubscriptionReclaim(List<Dictionary<string, object>>? receiptsData) => Reclaim(receiptsData);

    /// <summary>
    /// Only the request is recorded and passed on; locale and currency are dropped, so tests can't
    /// check them here.
    /// </summary>
    public override Task<InAppPurchaseServiceResult> InitializePurchase(PurchaseRequest? request, string? locale, string? currency)
    {
        Initialized.Add(request);
        return Initialize(request);
    }

    public override Task<InAppPurchaseServiceResult> FetchProducts(IEnumerable<string> productIds, string? currency, string? locale) => FetchAnswer();

    public override Task FailedTransaction(TransactionData? transactionData, Option<PassthroughData> passthroughData)
    {
        // Recorded apart from Validated, so a test can tell a reported failure from a validation
        // attempt.
        Failed.Add(transactionData);
        return FailedAnswer();
    }

    /// <summary>
    /// Page and page size are ignored; a script that needs different pages has to count its own
    /// calls.
    /// </summary>
    public override Task<InAppPurchaseServiceResult> FetchTransactionHistory(int page, int perPage) => History();

    public override Task<Result<List<UnconsumedTransaction>, FetchUnconsumedError>> FetchUnconsumed() => throw new NotSupportedException();

    public override Task<ConsumeResult> Consume(string? transactionId) => throw new NotSupportedException();

    public override Task<Result> SubscriptionReclaim(string? appReceipt) => ReclaimReceipt(appReceipt);

    public override Task<SubscriptionIntroductoryPricingEligibilityResult> GetSubscriptionIntroductoryPricingStatus() => Eligibility();

    public override Task<Result<Dictionary<string, SubscriptionInfo>, ErrorInfo>> GetUserSubscriptionsInformation(bool active) => throw new NotSupportedException();

    public override Task<Result<MakeWebPurchaseResult, ErrorInfo>> MakeWebPurchase(string? id, string? email, string? requestId, string? productId,
        bool isUsingSavedCard, bool shouldSaveCard, Option<ReadOnlyDictionary<string, object>> metadata) => throw new NotSupportedException();

    public override Task<Result<WebConfigResult, ErrorInfo>> GetWebConfig() => throw new NotSupportedException();

    public override Task<Option<ReadOnlyCollection<WebStoreCardInfo>>> DeleteSavedCard(ReadOnlyCollection<string> cardsToDelete) => throw new NotSupportedException();
}
