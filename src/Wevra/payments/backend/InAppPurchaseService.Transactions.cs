/*
 * Sends purchase, receipt, history and consumption requests to the payments backend and turns the
 * answers into results or enumeration values. An operation checks its preconditions, builds a
 * body, hands it to SendJson or SendString, and maps the answer in a callback. JSON answers mostly
 * go through Forward, while CreateTransaction and Consume ask for the raw text, because StatusOf
 * and EndpointWords judge them by status and body together. CreateTransaction and
 * FailedTransaction share one body builder, TransactionToRequestArgs. A failed precondition comes
 * back as a completed task holding an error or a failure value, not as an exception, so callers
 * must look at the result.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Platform;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Payments.IAP.Impl;

// Risk screening, product lookup, receipt validation, failed purchases and the purchase history.
public partial class InAppPurchaseService
{
    /// <summary>
    /// Both refusals go through Failed, so nothing is sent and the caller gets an error result. The
    /// null check has to stay ahead of the body, which reads the request's fields.
    /// </summary>
    public override Task<InAppPurchaseServiceResult> InitializePurchase(PurchaseRequest? request, string? locale, string? currency)
    {
        Logger.Trace("Entered InAppPurchaseService.InitializePurchase() request = {0}", request);
        if (request is null) return Failed("Unable to complete Initialize Purchase because PurchaseRequest is null");
        if (!serviceClient.HasUserAuth) return Failed("No session is available to screen the user for risk.");

        var body = new Dictionary<string, object>
        {
            ["store"] = inAppPurchaseSettings.ActiveStoreName,
            ["product_id"] = request.ProductId!,
            ["request_id"] = request.RequestId,
            ["request_date"] = FormatDateTime(request.StartTime),
            ["custom_attributes"] = request.ReadOnlyMetadata,
            ["client_id"] = (int)DeviceInfo.ClientId,
        };
        // Locale and currency have no default here: null or empty leaves the key out, whereas
        // FetchProducts fills in a default for null.
        if (!string.IsNullOrEmpty(locale)) body[LocaleArg] = locale;
        if (!string.IsNullOrEmpty(currency)) body[LocalizedCurrencyArg] = currency;
        var path = PathOf(InitializePurchaseResource);
        Logger.Debug("Calling Initialize Purchase Request {0} with args {1}", path, SecretText.Json(body));
        return Forward(SendJson(path, WebMethod.Post, body), "InitializePurchase");
    }

    /// <summary>
    /// Takes currency before locale, the reverse of InitializePurchase. Both are strings, so a
    /// swapped call compiles and sends each value under the other's key.
    /// </summary>
    public override Task<InAppPurchaseServiceResult> FetchProducts(IEnumerable<string> productIds, string? currency, string? locale)
    {
        Logger.Trace("Entered InAppPurchaseService.FetchProducts() productIds = {0}", PrintUtilText(productIds));
        // A null wait task is replaced by an already cancelled one, so that case takes the same
        // logged path as a cancelled wait and no request is built.
        var ready = serviceClient.WaitForReady() ?? Task.FromCanceled(new CancellationToken(true));
        return ready.CallbackOrLogErrors(Logger, "FetchProducts", _ =>
        {
            // Built only once the client is ready, so productIds is copied then and not at the
            // call; the caller should leave the sequence unchanged until the task ends. The
            // defaults replace null only: a null locale sends "en_US", an empty one is sent as it
            // is.
            var body = new Dictionary<string, object>
            {
                ["product_ids"] = new List<object>(productIds),
                ["locale"] = locale ?? DefaultLocale,
                ["currency"] = currency ?? DefaultCurrency,
                ["device"] = DeviceDict,
            };
            // The label decides whether the key is sent, but the value sent is GameSku.
            if (!string.IsNullOrEmpty(inAppPurchaseSettings.GameSkuLabel)) body["game_sku"] = inAppPurchaseSettings.GameSku;
            return Forward(SendJson(PathOf(ProductsResource), WebMethod.Post, body), "FetchProducts");
        });
    }

    /// <summary>
    /// Reports the outcome of validation purely as an enumeration value. Missing user authorization
    /// is tested first, so it wins over an invalid transaction when both apply.
    /// </summary>
    public override Task<CreateTransactionResult> CreateTransaction(TransactionData? transactionData, Option<PassthroughData> passthroughData)
    {
        Logger.Trace("Entered InAppPurchaseService.CreateTransaction() transactionData = {0}, passthroughData = {1}", transactionData, passthroughData);
        if (!serviceClient.HasUserAuth) return Task.FromResult(CreateTransactionResult.NoUserAuth);
        // The order matters: the || stops at a null transactionData, which the second check would
        // otherwise dereference. A transaction without a purchase has no receipt to validate and
        // is refused before anything is sent.
        if (!Preconditions.NotNull(transactionData, "transactionData") || !Preconditions.True(transactionData!.Purchase.IsSet, "transactionData.Purchase.IsSet"))
        {
            return Task.FromResult(CreateTransactionResult.InvalidTransaction);
        }

        var body = TransactionToRequestArgs(transactionData, passthroughData);
        // The body carries the receipt, so it is logged through SecretText.Json and not directly.
        Logger.Debug("Calling Create Transaction {0}", SecretText.Json(body));
        return SendString(PathOf(TransactionsResource), WebMethod.Post, body).Callback(t =>
        {
            // Must come before t.Result is read, which would throw for a faulted or cancelled
            // task. Exception is null on cancellation, hence the null-conditional chain in the log
            // call.
            if (t.IsFaulted || t.IsCanceled)
            {
                Logger.Info("Create Transaction Exception Handled. Exception={0}", t.Exception?.InnerException?.Message ?? t.Exception?.Message);
                return CreateTransactionResult.NetworkFailure;
            }

            var status = StatusOf(t.Result, CreateTransactionResult.NetworkFailure);
            // The validation answer is an empty object sent as JSON, the status saying it all: 200 validated, 428 refused for
            // good. The same status in any other words (an error object, a proxy's page or JSON, nothing at all) judged
            // nothing and is retried.
            if (status is CreateTransactionResult.Successful or CreateTransactionResult.InvalidTransaction && !EndpointWords.IsEmptyObject(t.Result.Response))
            {
                // For example, a 200 carrying an HTML page arrives here as Successful and leaves
                // as NetworkFailure, so a purchase is not taken as validated on the status alone.
                Logger.Warn("Create Transaction answer with status {0} is not a validation answer, will retry.", (int)status);
                return CreateTransactionResult.NetworkFailure;
            }

            // Statuses other than those two are returned without a look at the body.
            return status;
        });
    }

    /// <summary>
    /// Reports a purchase that ended in the Failed state. The declared type is a plain Task, so a
    /// refused precondition or a rejected report does not fault it and is visible mainly in the
    /// log.
    /// </summary>
    public override Task FailedTransaction(TransactionData? transactionData, Option<PassthroughData> passthroughData)
    {
        Logger.Trace("Entered InAppPurchaseService.Failed() transactionData = {0}, passthroughData = {1}", transactionData, passthroughData);
        var check = Preconditions.NotNull(transactionData, "transactionData");
        // Runs only if the null check passed, since it dereferences the data. Reusing the variable
        // means ErrorMessage below belongs to whichever check failed.
        if (check) check = Preconditions.True(transactionData!.State == Transaction.TransactionState.Failed, "transactionData.State == TransactionState.Failed");
        if (!check) return Failed(check.ErrorMessage);
        if (!serviceClient.HasUserAuth) return Failed("No session is available to fail the transaction.");
        // The report is taken with an empty object; any other answer (a proxy's JSON under 200) delivered nothing.
        var sent = SendJson(PathOf(FailedTransactionResource), WebMethod.Post, TransactionToRequestArgs(transactionData!, passthroughData));
        // Only a successful answer is tested for the empty object. An unsuccessful one goes to
        // ForwardServiceClientResult, which keeps the transport's own error.
        return sent.CallbackOrLogErrors(Logger, "Failed", t => t.Result.IsSuccessful && !EndpointWords.IsEmptyObject(t.Result.Response)
            ? NotTheEndpoints("Failed Transaction", t.Result)
            : ForwardServiceClientResult(t.Result));
    }

    /// <summary>
    /// Out-of-range paging is corrected with a warning, not refused: page 0 becomes 1, while
    /// perPage -5 and 101 both become 100.
    /// </summary>
    public override Task<InAppPurchaseServiceResult> FetchTransactionHistory(int page, int perPage)
    {
        Logger.Trace("Entered InAppPurchaseService.FetchTransactionHistory() page = {0}, perPage = {1}", page, perPage);
        if (!serviceClient.HasUserAuth) return Failed("No session is available with a user to get transaction history for.");
        // The pattern also fails for a null Session, so one test covers a missing session and a
        // session without a player ID.
        if (serviceClient.Session is not { HasPlayerId: true }) return Failed("User does not have a player ID to get transaction history for.");
        if (page <= 0)
        {
            Logger.Warn("Page cannot be less than 1 - changed value to 1.");
            page = 1;
        }

        // Zero lies inside the accepted range and is sent unchanged.
        if (perPage is < 0 or > 100)
        {
            Logger.Warn("PerPage cannot be less than 0 or greater than 100 - changed value to 100");
            perPage = 100;
        }

        // In the default environment, page 2 with 50 per page gives
        // "iap/v3/transactions?page=2&per_page=50". The invariant culture keeps the numbers free
        // of local formatting.
        var path = PathOf(TransactionsResource) + string.Format(CultureInfo.InvariantCulture, "?page={0}&per_page={1}", page, perPage);
        return Forward(SendJson(path, WebMethod.Get, null), "FetchTransactionHistory");
    }

    /// <summary>
    /// Collapses missing authorization, a fault, a cancellation and an unrecognized answer into
    /// Failed; ConsumeOutcome decides the rest. An id such as "a/b" goes into the path as "a%2Fb".
    /// </summary>
    public override Task<ConsumeResult> Consume(string? transactionId)
    {
        if (!serviceClient.HasUserAuth) return Task.FromResult(ConsumeResult.Failed);
        // The id comes from the backend or the caller; encoded, it stays one path segment.
        var path = PathOf(string.Format(CultureInfo.InvariantCulture, ConsumeResource, Uri.EscapeDataString(transactionId ?? string.Empty)));
        Logger.Debug("Calling Consume {0}", path);
        // The POST carries an empty object as its body, since the id in the path says everything.
        // The fault test guards t.Result, as in CreateTransaction.
        return SendString(path, WebMethod.Post, new Dictionary<string, object>()).Callback(t =>
            t.IsFaulted || t.IsCanceled ? ConsumeResult.Failed : ConsumeOutcome(t.Result));
    }

    // Consumed, already consumed (422) and unfulfilled (403) end the transaction's consumption, so they count only in the
    // endpoint's words: its empty object, or for a refusal its error headers or error object.
    private static ConsumeResult ConsumeOutcome(ServiceClientResult<string> result)
    {
        // Failed doubles as the fallback, so a missing response and a status unknown to the
        // enumeration both leave at the next line.
        var status = StatusOf(result, ConsumeResult.Failed);
        if (status == ConsumeResult.Failed) return status;
        var response = result.Response;
        // && binds before ||: an empty object confirms whatever status was recognized, while an
        // error body confirms only a refusal. A 422 with an error object is kept; a 200 with the
        // same object becomes Failed.
        if (EndpointWords.IsEmptyObject(response) || status != ConsumeResult.Successful && EndpointWords.IsError(response)) return status;
        Logger.Warn("Consume answer with status {0} is not the payments service's, counted as failed.", (int)status);
        return ConsumeResult.Failed;
    }

    /// <summary>
    /// Builds an error result for an answer whose success status cannot be relied on. The status
    /// goes into the message, or 0 when there is no response.
    /// </summary>
    private static InAppPurchaseServiceResult NotTheEndpoints(string call, ServiceClientResult<Dictionary<string, object>> result)
    {
        var message = string.Format(CultureInfo.InvariantCulture, "{0} answer with status {1} is not the payments service's.", call, result.Response?.Status ?? 0);
        Logger.Warn(message);
        return new InAppPurchaseServiceResult(new ErrorInfo(null, message));
    }

    /// <summary>The validation body: keys in a fixed order, each only under its condition.</summary>
    private Dictionary<string, object> TransactionToRequestArgs(TransactionData data, Option<PassthroughData> passthroughData)
    {
        var body = new Dictionary<string, object>
        {
            ["game_sku"] = inAppPurchaseSettings.GameSku,
            ["product_id"] = data.ProductId!,
            ["device"] = DeviceDict,
            ["client_id"] = (int)DeviceInfo.ClientId,
        };
        // Null when no purchase is set. CreateTransaction has ruled that out by now, but
        // FailedTransaction has not, so the receipt keys are optional here.
        var purchase = data.Purchase.ValueOrDefault;
        if (purchase is not null)
        {
            body["transaction_identifier"] = purchase.TransactionId!;
            body["receipt_data"] = purchase.ReceiptData!;
            body["transaction_date"] = purchase.Date!;
        }

        // The error code travels as the text of the value, not as a number, so renaming a member
        // would change what the backend receives.
        if (data.Failed.ValueOrDefault is { } failed)
        {
            body["error_code"] = failed.Error.ToString();
            body["error_message"] = failed.ErrorMessage!;
        }

        // The request details come from the caller's passthrough data; the item's keys are added
        // only when that data also names an item.
        if (passthroughData.ValueOrDefault is { } request)
        {
            body["request_id"] = request.PurchaseRequestId;
            body["metadata"] = request.Metadata;
            if (request.PurchasableItem is { } item)
            {
                body["game_sku_id"] = item.GameSkuId;
                body["localized_amount"] = item.PriceAmount;
                body["localized_currency"] = item.Currency!;
            }
        }

        // The store-specific blocks hang off the purchase, so a null purchase skips all three.
        // Each adds keys only if its own option holds a value.
        if (purchase?.GooglePlay.ValueOrDefault is { } googlePlay) body["receipt_signature"] = googlePlay.Signature!;
        if (purchase?.Amazon.ValueOrDefault is { } amazon)
        {
            body["receipt_user_id"] = amazon.UserId!;
            body["sandbox"] = amazon.Sandbox;
        }

        if (purchase?.Simulator.ValueOrDefault is { } simulator) body["delayed_until"] = FormatDateTime(simulator.DelayedUntil);
        return body;
    }

    /// <summary>The answer's status when the enumeration has it, whether or not the transport counted it a success; else the fallback.</summary>
    private static T StatusOf<T>(ServiceClientResult<string> result, T fallback) where T : struct, Enum
    {
        // Called before any return, because callers of this method go by the status and do not
        // read the result's error.
        result.PreventUncheckedError();
        if (result.Response is not { } response) return fallback;
        // Enum.IsDefined guards the conversion, as Enum.ToObject would accept any number and yield
        // a value with no member. A 428 thus becomes InvalidTransaction for CreateTransaction, and
        // an undefined status becomes the fallback.
        return Enum.IsDefined(typeof(T), response.Status) ? (T)Enum.ToObject(typeof(T), response.Status) : fallback;
    }

    /// <summary>
    /// Logs the reason and wraps it in a completed task, so early refusals reach the caller the
    /// same way as backend errors.
    /// </summary>
    private static Task<InAppPurchaseServiceResult> Failed(string? message)
    {
        Logger.Warn(message);
        return Task.FromResult(new InAppPurchaseServiceResult(new ErrorInfo(null, message)));
    }

    private static string PrintUtilText(IEnumerable<string>? ids) => Wevra.Core.WLogger.PrintUtil.CollectionToString(ids);
}
