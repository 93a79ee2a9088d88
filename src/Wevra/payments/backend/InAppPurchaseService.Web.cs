/*
 * Carries out web store purchases, configuration reads and saved card deletion against the
 * payments backend. MakeWebPurchase and GetWebConfig send their request through SendJson and let
 * WebResult turn the finished task into a value or an ErrorInfo. DeleteSavedCard handles its own
 * answer, because it reports failure as an empty option and leaves the details to the log. In all
 * three, a faulted or cancelled request becomes an ordinary return value.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Net;
using Wevra.Core.Platform;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Payments.IAP.Impl;

// The web store's operations; nothing on the mobile road calls them.
public partial class InAppPurchaseService
{
    /// <summary>
    /// The one id argument serves two purposes: isUsingSavedCard decides whether it is sent as a
    /// card to charge or as a new payment source.
    /// </summary>
    public override Task<Result<MakeWebPurchaseResult, ErrorInfo>> MakeWebPurchase(string? id, string? email, string? requestId, string? productId,
        bool isUsingSavedCard, bool shouldSaveCard, Option<ReadOnlyDictionary<string, object>> metadata)
    {
        // save_card is true only for a new card the user wants kept. With both flags true it is
        // false, since the card is already saved.
        var body = new Dictionary<string, object>
        {
            ["device"] = DeviceDict,
            ["product_id"] = productId!,
            ["request_id"] = requestId!,
            ["client_id"] = (int)DeviceInfo.ClientId,
            ["save_card"] = shouldSaveCard && !isUsingSavedCard,
            [isUsingSavedCard ? "card_to_charge" : "payment_source_id"] = id!,
        };
        if (!string.IsNullOrEmpty(email)) body["receipt_email"] = email;
        if (metadata.IsSet) body["metadata"] = metadata.Value;
        // The callback may dereference Response because WebResult calls it only for a successful
        // result.
        return SendJson(PathOf(WebPurchaseResource), WebMethod.Post, body).Callback(t =>
            WebResult(t, "MakeWebPurchase", r => new MakeWebPurchaseResult(r.Response!.Status, r.ResponseValue)));
    }

    /// <summary>
    /// Needs user authorization; without it the error is returned in a completed task and no
    /// request is made.
    /// </summary>
    public override Task<Result<WebConfigResult, ErrorInfo>> GetWebConfig()
    {
        if (!serviceClient.HasUserAuth)
        {
            return Task.FromResult(ErrorResult.Of<WebConfigResult>(new ErrorInfo(null, "No session is available to request the IAP SDK web config info.")));
        }

        var path = PathOf(WebConfigResource) + "?store=" + inAppPurchaseSettings.ActiveStoreName;
        return SendJson(path, WebMethod.Get, null).Callback(t => WebResult(t, "GetWebConfig", r => WebConfigResult.FromDictionary(r.ResponseValue)));
    }

    /// <summary>
    /// None means the deletion could not be confirmed, while Some with an empty collection means it
    /// succeeded and no active cards were listed. The collection holds the cards that remain, not
    /// those deleted.
    /// </summary>
    public override Task<Option<ReadOnlyCollection<WebStoreCardInfo>>> DeleteSavedCard(ReadOnlyCollection<string> cardsToDelete)
    {
        var path = PathOf(DeleteResource);
        Logger.Debug("Calling 'Delete saved card' endpoint {0}", path);
        var body = new Dictionary<string, object> { ["cards_to_delete"] = new List<object>(cardsToDelete) };
        return SendJson(path, WebMethod.Post, body).Callback(t =>
        {
            // Keeps t.Result from throwing below, and gives this case a log code distinct from an
            // unsuccessful answer.
            if (t.IsFaulted || t.IsCanceled)
            {
                Logger.Error("Could not delete the saved card. Task was cancelled or faulted. code=delete_card_exception");
                return Option<ReadOnlyCollection<WebStoreCardInfo>>.None();
            }

            var result = t.Result;
            if (!result.IsSuccessful)
            {
                Logger.Error("Could not delete the saved card. Task was unsuccessful. code=delete_card_failed error=" + result.ErrorInfo?.Message);
                return Option<ReadOnlyCollection<WebStoreCardInfo>>.None();
            }

            var cards = new List<WebStoreCardInfo>();
            // Entries that are not JSON objects are passed over, so one odd element does not lose
            // the remaining cards.
            foreach (var card in CollectionsUtil.GetListOrDefault<object>(result.ResponseValue, "active_cards"))
            {
                if (card is IDictionary<string, object> map) cards.Add(WebStoreCardInfo.FromDictionary(map, WebStoreCardInfo.ServerKeySchema));
            }

            return Option<ReadOnlyCollection<WebStoreCardInfo>>.Some(cards.AsReadOnly());
        });
    }

    /// <summary>
    /// Shared ending for web requests: read supplies the typed value and runs only on success, so
    /// it can rely on a successful answer. The operation name serves only the error message.
    /// </summary>
    private static Result<T, ErrorInfo> WebResult<T>(Task<ServiceClientResult<Dictionary<string, object>>> task, string operation,
        Func<ServiceClientResult<Dictionary<string, object>>, T> read)
    {
        if (task.IsFaulted || task.IsCanceled)
        {
            // For a fault the inner exception is attached to the error; for a cancellation
            // Exception is null, so none is.
            return ErrorResult.Of<T>(new ErrorInfo(null, operation + " Web Request task was cancelled or faulted.", null, task.Exception?.InnerException));
        }

        var result = task.Result;
        return result.IsSuccessful ? Result<T, ErrorInfo>.Success(read(result)) : ErrorResult.Of<T>(result.ErrorInfo!);
    }
}
