using System.Collections.ObjectModel;
using System.Globalization;
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

// Reading bridge answers, finding the persisted request of a transaction, native log messages.
public abstract partial class StoreCommon
{
    private const string LogCodeKey = "logCode";

    /// <summary>The persisted request of a store transaction: by its id, else the latest unassociated request of the product, which is then associated.</summary>
    public Option<PassthroughData> FindPassthroughData(string? transactionId, string? productId)
    {
        var found = Option<PassthroughData>.None();
        if (!string.IsNullOrEmpty(transactionId)) found = PassthroughDataRepository.FindByTransactionId(transactionId);
        if (found.IsSet) return found;

        var latest = LatestUnassociated(productId);
        if (latest is null) return found;
        if (!PassthroughDataRepository.Associate(latest.PurchaseRequestId, transactionId))
        {
            Logger.Warn("Unable to Associate Transaction with PassthroughData stored in the Repository. purchaseRequestId={0}, transactionId={1}",
                latest.PurchaseRequestId, transactionId);
        }

        return Option<PassthroughData>.Some(latest);
    }

    /// <summary>The latest started request not yet associated with a transaction: of the product, or of any product when none is named.</summary>
    protected PassthroughData? LatestUnassociated(string? productId, bool anyProduct = false)
    {
        PassthroughData? latest = null;
        foreach (var entry in PassthroughDataRepository.SelectMany((data, associated) =>
                     !associated.IsSet && (anyProduct || string.Equals(data.ProductId, productId, StringComparison.Ordinal))))
        {
            if (latest is null || entry.StartTime > latest.StartTime) latest = entry;
        }

        return latest;
    }

    /// <summary>The answer's "data" object with the members of its "error" object added; none when "data" holds no JSON object text.</summary>
    public Dictionary<string, object>? GetMergedDataErrorDictionary(PluginCallbackResult? result)
    {
        if (!Preconditions.NotNull(result, "callbackResult")) return null;
        if (Json.Deserialize(result!.DataAsString) is not Dictionary<string, object> data) return null;
        if (Json.Deserialize(result.ErrorAsString) is Dictionary<string, object> error)
        {
            foreach (var member in error)
            {
                if (data.ContainsKey(member.Key))
                {
                    Logger.Error("GetMergedDataErrorDictionary founds equal key: " + member.Key);
                    continue;
                }

                data[member.Key] = member.Value;
            }
        }

        return data;
    }

    public string? GetMergedDataErrorDictionaryAsString(PluginCallbackResult? result) =>
        GetMergedDataErrorDictionary(result) is { } merged ? Json.Serialize(merged) : null;

    /// <summary>The product objects under the key.</summary>
    public static Result<List<object>, ErrorInfo> FetchProductResultToProductsList(IDictionary<string, object>? result, string productsKey)
    {
        if (result is not null && result.TryGetValue(productsKey, out var products) && products is List<object> list)
        {
            return Result<List<object>, ErrorInfo>.Success(list);
        }

        return ErrorResult.Of<List<object>>(new ErrorInfo(null, "Unable to parse FetchProduct result to List of Products"));
    }

    /// <summary>
    /// The answer's product entries read and split into valid and invalid products; an entry that is no object is skipped.
    /// With <paramref name="repeatsInvalid"/> a valid product equal to one already taken counts as invalid.
    /// </summary>
    protected static FetchStoreProductsResult SortProducts(IEnumerable<object> entries, Func<IDictionary<string, object>, StoreProduct> read,
        Action<object> notAnObject, Action<StoreProduct> notValid, bool repeatsInvalid = false)
    {
        var valid = new List<StoreProduct>();
        var invalid = new List<StoreProduct>();
        foreach (var entry in entries)
        {
            if (entry is not IDictionary<string, object> map)
            {
                notAnObject(entry);
                continue;
            }

            var product = read(map);
            if (!product.IsValid())
            {
                notValid(product);
                invalid.Add(product);
            }
            else if (repeatsInvalid && valid.Contains(product))
            {
                invalid.Add(product);
            }
            else
            {
                valid.Add(product);
            }
        }

        return new FetchStoreProductsResult(new ReadOnlyCollection<StoreProduct>(valid), new ReadOnlyCollection<StoreProduct>(invalid));
    }

    public string GetNativeLogCodeMessage(int nativeCode, string? nativeMessage)
    {
        var message = GetMessageForNativeLogCode(nativeCode) + " ResponseCode=" + nativeCode.ToString(CultureInfo.InvariantCulture);
        return string.IsNullOrEmpty(nativeMessage) ? message : message + " NativeMessage=" + nativeMessage;
    }

    public override void OnNativeLogCallback(PluginCallbackResult? callbackResult)
    {
        Logger.Trace("Entered StoreCommon.OnNativeLogCallback() callbackResult = {0}", callbackResult);
        var answer = GetMergedDataErrorDictionary(callbackResult);
        if (answer is null)
        {
            Logger.Warn("OnNativeLogCallback:: invalid callbackResult={0}", callbackResult);
            return;
        }

        var code = CollectionsUtil.GetInt(answer, LogCodeKey, 0);
        if (code == 0)
        {
            Logger.Warn("OnNativeLogCallback:: callbackResult={0} does not contain required key {1}", callbackResult, LogCodeKey);
            return;
        }

        var message = CollectionsUtil.GetString(answer, "logMessage", string.Empty);
        var tag = CollectionsUtil.GetString(answer, "logTag", "UndefinedTag");
        var level = CollectionsUtil.GetInt(answer, "logLevel", 0);
        if (!Enum.IsDefined(typeof(LogLevel), level))
        {
            Logger.Warn("OnNativeLogCallback:: invalid log level {0}", level);
            return;
        }

        Log<StoreCommon>.LogLevel((LogLevel)level, "OnNativeLogCallback:: {0}: {1}", new object?[] { tag, GetNativeLogCodeMessage(code, message) });
    }

    protected static string Format(string template, params object?[] args) => string.Format(CultureInfo.InvariantCulture, template, args);

    /// <summary>The JSON text of an answer with its receipts, tokens and signatures redacted, for log lines.</summary>
    protected static string Redacted(IDictionary<string, object>? answer) => answer is null ? "null" : SecretText.Json(answer);
}
