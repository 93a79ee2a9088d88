/*
 * Sends three kinds of subscription request to the payments service and turns the answers into
 * results. Both SubscriptionReclaim overloads check for user authentication, then meet in Reclaim,
 * which posts the receipts and leaves the answer to HandleSubscriptionReclaimTask. The two queries
 * first require a game SKU, then send a GET and read the answer in their own callback. Failures go
 * through small helpers that log the text and build the error result, so a caller learns of a
 * refusal from the result, not from an exception.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Platform;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Payments.IAP.Impl;

// Subscription reclaim, introductory-price eligibility and the player's subscriptions.
public partial class InAppPurchaseService
{
    /// <summary>
    /// These prefixes mark the log lines and also open many of the error messages handed back to
    /// callers, so changing one changes both.
    /// </summary>
    private const string ReclaimTask = "InAppPurchaseService.HandleSubscriptionReclaimTask:: ";
    private const string Eligibility = "GetSubscriptionIntroductoryPricingStatus:: ";
    private const string Subscriptions = "GetUserSubscriptionsInformation:: ";

    public override Task<Result> SubscriptionReclaim(string? appReceipt)
    {
        Logger.Trace("SubscriptionReclaim:: Entered InAppPurchaseService.SubscriptionReclaim() receipt = {0}", SecretText.Of(appReceipt));
        // The checks run before anything is sent, and authentication comes first: a caller with
        // neither authentication nor a receipt is told of the missing authentication.
        if (!serviceClient.HasUserAuth) return ReclaimRefused("Client does not have user authentication.", "Not Authorized");
        if (!Preconditions.NotNullOrEmpty(appReceipt, "Receipt cannot be Null or Empty"))
        {
            return ReclaimRefused(string.Format(CultureInfo.InvariantCulture, "Receipt is invalid. Receipt = {0}", SecretText.Of(appReceipt)), "Invalid Receipt");
        }

        return Reclaim(IOSReclaimResource, "receipt", appReceipt!);
    }

    /// <summary>
    /// Takes a list of receipts where the other overload takes one string. The list goes into the
    /// body under "receipts" and to a different endpoint; the handling of the answer is the same.
    /// </summary>
    public override Task<Result> SubscriptionReclaim(List<Dictionary<string, object>>? receiptsData)
    {
        Logger.Trace("SubscriptionReclaim:: Entered InAppPurchaseService.SubscriptionReclaim() receiptsData = {0}", SecretText.Of(Wevra.Core.JsonUtil.Json.Serialize(receiptsData)));
        if (!serviceClient.HasUserAuth) return ReclaimRefused("Client does not have user authentication.", "Not Authorized");
        return Reclaim(AndroidReclaimResource, "receipts", receiptsData!);
    }

    public override Task<SubscriptionIntroductoryPricingEligibilityResult> GetSubscriptionIntroductoryPricingStatus()
    {
        Logger.Trace(Eligibility + "Entered InAppPurchaseService.GetSubscriptionIntroductoryPricingStatus()");
        var sku = inAppPurchaseSettings.GameSku;
        if (string.IsNullOrEmpty(sku)) return Task.FromResult(EligibilityFailure("Game SKU was null or empty.", null));
        // Escaping keeps a SKU with reserved characters in one piece inside the path: "a/b" is
        // sent as "a%2Fb".
        var path = PathOf(string.Format(CultureInfo.InvariantCulture, SubscriptionIntroductoryPricingEligibilityResource, Uri.EscapeDataString(sku)));
        return SendJson(path, WebMethod.Get, null).Callback(t =>
        {
            // Tested first because reading t.Result of a faulted or cancelled task would throw. A
            // cancelled task has no exception, so the error then carries none.
            if (t.IsFaulted || t.IsCanceled) return EligibilityFailure("Task is either cancelled or faulted.", t.Exception?.InnerException);
            var result = t.Result;
            // Called because the code below goes by the response and its status and does not look
            // at IsSuccessful.
            result.PreventUncheckedError();
            if (result.Response is not { } response) return EligibilityFailure("Task response was null.", null);
            if (response.Status != 200)
            {
                return EligibilityFailure(string.Format(CultureInfo.InvariantCulture, "Default case with response status = {0}", response.Status), null);
            }

            Logger.Trace(Eligibility + "Intro price dictionary = {0}", SecretText.Json(result.ResponseValue));
            return new SubscriptionIntroductoryPricingEligibilityResult(result.ResponseValue);
        });
    }

    public override Task<Result<Dictionary<string, SubscriptionInfo>, ErrorInfo>> GetUserSubscriptionsInformation(bool active)
    {
        Logger.Trace(Subscriptions + "Entered InAppPurchaseService.GetUserSubscriptionsInformation(active = {0})", active);
        // The SKU only guards the call here: the resource is formatted with the active flag alone,
        // as the word "True" or "False".
        if (string.IsNullOrEmpty(inAppPurchaseSettings.GameSku)) return Task.FromResult(SubscriptionsFailure("Game SKU was null or empty.", null));
        var path = PathOf(string.Format(CultureInfo.InvariantCulture, UserSubscriptionInformation, active ? "True" : "False"));
        return SendJson(path, WebMethod.Get, null).Callback(t =>
        {
            if (t.IsFaulted || t.IsCanceled)
            {
                Logger.Info(Subscriptions + "Either Faulted or cancelled");
                // Logged at Info and returned without the prefix, unlike the failures that go
                // through SubscriptionsFailure.
                return ErrorResult.Of<Dictionary<string, SubscriptionInfo>>(new ErrorInfo(null, "Task faulted or cancelled."));
            }

            var result = t.Result;
            if (!result.IsSuccessful)
            {
                Logger.Info(Subscriptions + "Result is not successful. Message = {0}.", result.ErrorInfo?.Message);
                // The service client's own error is handed on unchanged, so the caller sees its
                // code and message.
                return ErrorResult.Of<Dictionary<string, SubscriptionInfo>>(result.ErrorInfo!);
            }

            // Only a response that is present with another status is refused here; a successful
            // result that has no response goes on to be read.
            if (result.Response is { Status: not 200 } response)
            {
                return SubscriptionsFailure(string.Format(CultureInfo.InvariantCulture, "Default case with response status = {0}", response.Status), null);
            }

            return ReadSubscriptions(result.ResponseValue);
        });
    }

    /// <summary>
    /// One subscription per product id. A product listed twice keeps its latest entry (the later "updatedAt", and of
    /// equal ones the later in the list) instead of failing the whole query.
    /// </summary>
    private static Result<Dictionary<string, SubscriptionInfo>, ErrorInfo> ReadSubscriptions(Dictionary<string, object> answer)
    {
        // Account ids in the answer: the line stays below Info and shows them redacted.
        Logger.Debug(Subscriptions + "Result is successful. Response dictionary = {0}, count = {1}", SecretText.Json(answer), answer.Count);
        // A missing "subscriptions" and an explicit null both count as an empty list, so the
        // player simply has no subscriptions and the result is a success. A value of another type,
        // such as a string, is a failure.
        var value = answer.TryGetValue("subscriptions", out var listed) ? listed ?? new List<object>() : new List<object>();
        if (value is not IList<object> elements) return SubscriptionsFailure(null, "Could not parse subscription array. Array is null.");
        var subscriptions = new Dictionary<string, SubscriptionInfo>();
        foreach (var element in elements)
        {
            // One entry that is not an object ends the whole read with an exception; it is not
            // skipped as a bad catalog entry is in ParseProducts.
            if (element is not IDictionary<string, object> entry) throw new FormatException("A subscription is not a JSON object.");
            var info = SubscriptionInfo.FromDictionary(entry);
            // The comparison is strict so that a tie goes to the later entry. For one product with
            // update times 5, 9, 7 in list order, 5 is stored, 9 replaces it and 7 is skipped; a
            // second 9 would replace the first.
            if (subscriptions.TryGetValue(info.ProductId, out var kept) && kept.UpdatedAt > info.UpdatedAt) continue;
            subscriptions[info.ProductId] = info;
        }

        return Result<Dictionary<string, SubscriptionInfo>, ErrorInfo>.Success(subscriptions);
    }

    /// <summary>
    /// Shared by both overloads: receiptKey is the body field that holds the receipts, "receipt"
    /// for the single string and "receipts" for the list. The client id is sent as its number, not
    /// its name.
    /// </summary>
    private Task<Result> Reclaim(string resource, string receiptKey, object receipts)
    {
        var path = PathOf(resource);
        Logger.Debug("SubscriptionReclaim:: ServiceName variable value = {0}", ServiceName);
        Logger.Debug("SubscriptionReclaim:: Calling Reclaim endpoint = {0}", path);
        var body = new Dictionary<string, object>
        {
            ["gameSku"] = inAppPurchaseSettings.GameSku,
            [receiptKey] = receipts,
            ["device"] = DeviceDict,
            ["clientId"] = (int)DeviceInfo.ClientId,
        };
        return SendString(path, WebMethod.Post, body).Callback(HandleSubscriptionReclaimTask);
    }

    /// <summary>
    /// Maps every way the request can end to a Result. The faulted and cancelled cases come first
    /// so that task.Result can be read without throwing, and the try turns an exception from
    /// reading the answer into an error result too.
    /// </summary>
    private static Result HandleSubscriptionReclaimTask(Task<ServiceClientResult<string>> task)
    {
        Logger.Debug(ReclaimTask + "Task = {0}", task.Status);
        if (task.IsFaulted) return ReclaimError(ReclaimTask + "Task is faulted.", task.Exception?.InnerException);
        if (task.IsCanceled) return ReclaimError(ReclaimTask + "Task is cancelled.", null);
        try
        {
            var result = task.Result;
            // The third argument replaces the returned message, so the caller gets the text
            // without the log prefix.
            if (result is null) return ReclaimError(ReclaimTask + "Task Result is null", null, "Task result is null");
            result.PreventUncheckedError();
            Logger.Debug(ReclaimTask + "Result = {0}", result);
            if (result.Response is not { } response) return ReclaimError(ReclaimTask + "Task Result Response is null.", null, "Task result response is null");
            Logger.Debug(ReclaimTask + "Response status = {0}", response.Status);
            // The guarded 200 has to stand before the plain one, which would otherwise take every
            // 200. A 200 with an empty JSON object succeeds, while a 200 with an HTML page is an
            // error.
            switch (response.Status)
            {
                // The reclaim is taken with an empty object sent as JSON; a 200 in any other words (a proxy's or a portal's
                // page, nothing at all) reclaimed nothing and is tried again.
                case 200 when !EndpointWords.IsEmptyObject(response):
                    return ReclaimError(ReclaimTask + "The answer with status 200 is not the payments service's.", null);
                case 200:
                    Logger.Info(ReclaimTask + "Succeeded.");
                    return Result.Success();
                // For these statuses the caller gets the logged text, code included. For another
                // one, say 401, the log names the code but the caller gets only the fixed text of
                // the default case.
                case 403 or 404 or 422 or 500:
                    return ReclaimError(string.Format(CultureInfo.InvariantCulture, ReclaimTask + "Something went wrong with code = {0} ", response.Status), null);
                default:
                    return ReclaimError(string.Format(CultureInfo.InvariantCulture, ReclaimTask + "Not handled case for code = {0}", response.Status), null,
                        "Unhandled Status code.");
            }
        }
        catch (Exception e)
        {
            return ReclaimError(string.Format(CultureInfo.InvariantCulture, ReclaimTask + "Exception while switching task result with message = {0}", e.Message), e);
        }
    }

    /// <summary>
    /// Without a separate message the logged text is also the one returned; the exception may be
    /// null.
    /// </summary>
    private static Result ReclaimError(string logged, Exception? exception, string? message = null)
    {
        Logger.Error(exception, logged);
        return Result.Error(null, message ?? logged, null, exception);
    }

    /// <summary>
    /// The exception is created but not thrown: it travels inside the result of an already
    /// completed task, so callers can await a refusal like an answer from the service.
    /// </summary>
    private static Task<Result> ReclaimRefused(string message, string exceptionMessage)
    {
        Logger.Error(message);
        return Task.FromResult(Result.Error(null, message, null, new InvalidOperationException(exceptionMessage)));
    }

    /// <summary>
    /// The same prefixed text goes to the log and to the caller, along with the exception if there
    /// is one.
    /// </summary>
    private static SubscriptionIntroductoryPricingEligibilityResult EligibilityFailure(string message, Exception? exception)
    {
        Logger.Error(exception, Eligibility + message);
        return new SubscriptionIntroductoryPricingEligibilityResult(new ErrorInfo(null, Eligibility + message, null, exception));
    }

    /// <summary>
    /// A plainMessage wins and is used as it stands; otherwise message gets the prefix. Callers
    /// pass null for the one they do not use.
    /// </summary>
    private static Result<Dictionary<string, SubscriptionInfo>, ErrorInfo> SubscriptionsFailure(string? message, string? plainMessage)
    {
        var text = plainMessage ?? Subscriptions + message;
        Logger.Error(text);
        return ErrorResult.Of<Dictionary<string, SubscriptionInfo>>(new ErrorInfo(null, text));
    }
}
