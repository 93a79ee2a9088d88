/*
 * Turns a Google Play purchase answer into typed fields and classifies it. Parse reads the outer
 * dictionary first, then the purchase data, which is itself JSON text inside that dictionary, and
 * returns an object even when either is missing. SetPurchaseRequestData can afterwards attach the
 * request behind the answer and fill gaps the answer left. The predicates then combine Status,
 * ResultCode and ResponseCode, so they are meaningful only once Parse has run.
 */
using System.Globalization;
using System.Text;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>A Google Play purchase answer as the adapter reads it, with the fields of its purchase data.</summary>
public class PurchaseGoogleCallbackResponse
{
    /// <summary>
    /// The first two constants are compared with ResultCode and the BillingResponse ones with
    /// ResponseCode. The two scales overlap: 0 is a cancellation in the first and a success in the
    /// second, so a constant must not be used with the other property.
    /// </summary>
    public const int ResultOk = -1;
    public const int ResultCancelled = 0;
    public const int BillingResponseResultFeatureNotSupported = -2;
    public const int BillingResponseResultUnknown = -1;
    public const int BillingResponseResultOk = 0;
    public const int BillingResponseResultUserCanceled = 1;
    public const int BillingResponseResultServiceUnavailable = 2;
    public const int BillingResponseResultBillingUnavailable = 3;
    public const int BillingResponseResultItemUnavailable = 4;
    public const int BillingResponseResultDeveloperError = 5;
    public const int BillingResponseResultError = 6;
    public const int BillingResponseResultItemAlreadyOwned = 7;
    public const int BillingResponseResultItemNotOwned = 8;

    public bool Status { get; set; }

    public int ResultCode { get; set; }

    /// <summary>
    /// Starts at -1, the same default Parse uses for a missing key, because 0 would read as
    /// BillingResponseResultOk.
    /// </summary>
    public int ResponseCode { get; set; } = -1;

    public string? PurchaseData { get; set; }

    public string? Signature { get; set; }

    public int ErrorCode { get; set; }

    public string? ErrorMessage { get; set; }

    public bool DoNotCreateTransaction { get; set; }

    public string? OrderId { get; set; }

    public string? PackageName { get; set; }

    public string? ProductId { get; set; }

    public long PurchaseTime { get; set; }

    public string? PurchaseToken { get; set; }

    public PurchaseRequest? PurchaseRequest { get; private set; }

    public PurchasableItem? PurchasableItem { get; private set; }

    /// <summary>
    /// Text that deserializes to something other than a dictionary becomes null through the cast,
    /// and the other overload then returns the default answer.
    /// </summary>
    public static PurchaseGoogleCallbackResponse Parse(string? response, InAppPurchaserBase? inAppPurchaser) =>
        Parse(Json.Deserialize(response) as Dictionary<string, object>, inAppPurchaser);

    /// <summary>Always an answer; without a dictionary, or with purchase data that is no JSON object, its status is false.</summary>
    public static PurchaseGoogleCallbackResponse Parse(Dictionary<string, object>? responseDict, InAppPurchaserBase? inAppPurchaser)
    {
        var parsed = new PurchaseGoogleCallbackResponse();
        if (responseDict is null) return parsed;
        parsed.Status = CollectionsUtil.GetBool(responseDict, "status", false);
        parsed.ResultCode = CollectionsUtil.GetInt(responseDict, "RESULT_CODE", 0);
        parsed.ResponseCode = CollectionsUtil.GetInt(responseDict, "RESPONSE_CODE", -1);
        parsed.PurchaseData = CollectionsUtil.GetString(responseDict, "INAPP_PURCHASE_DATA", null);
        parsed.Signature = CollectionsUtil.GetString(responseDict, "INAPP_DATA_SIGNATURE", null);
        parsed.ErrorCode = CollectionsUtil.GetInt(responseDict, "errorCode", 0);
        parsed.ErrorMessage = CollectionsUtil.GetString(responseDict, "errorMessage", null);
        parsed.DoNotCreateTransaction = CollectionsUtil.GetBool(responseDict, "no_transaction", false);
        // Status is forced to false here even if the answer said true, but the codes and error
        // fields read above are kept. A cancelled purchase without purchase data is therefore
        // still recognised: ResultCode 0 with ResponseCode 1 satisfies IsPurchaseCancelled, which
        // does not look at Status.
        if (Json.Deserialize(parsed.PurchaseData) is not IDictionary<string, object> purchase)
        {
            parsed.Status = false;
            return parsed;
        }

        parsed.OrderId = CollectionsUtil.GetString(purchase, "orderId", null);
        parsed.PackageName = CollectionsUtil.GetString(purchase, "packageName", null);
        parsed.ProductId = CollectionsUtil.GetString(purchase, "productId", null);
        parsed.PurchaseTime = CollectionsUtil.GetLong(purchase, "purchaseTime", 0);
        parsed.PurchaseToken = CollectionsUtil.GetString(purchase, "purchaseToken", null);
        if (string.IsNullOrEmpty(parsed.OrderId))
        {
            Log<PurchaseGoogleCallbackResponse>.Info("Order id is empty. Using a hash of the purchase token instead.");
            // The fallback id depends only on the token, so parsing the same purchase again gives
            // the same 40 hex digits.
            parsed.OrderId = Convert.ToHexStringLower(CryptoUtil.ComputeSHA1Hash(Encoding.UTF8.GetBytes(parsed.PurchaseToken ?? string.Empty)));
        }

        return parsed;
    }

    public bool IsPurchaseSuccess() => Status && ResultCode == ResultOk && ResponseCode == BillingResponseResultOk;

    /// <summary>
    /// The "or" belongs to the pattern, so this reads as (ResultCode is -1 or 0) and ResponseCode
    /// is 1.
    /// </summary>
    public bool IsPurchaseCancelled() => ResultCode is ResultOk or ResultCancelled && ResponseCode == BillingResponseResultUserCanceled;

    public bool IsPurchaseAlreadyOwned() => ResultCode == ResultCancelled && ResponseCode == BillingResponseResultItemAlreadyOwned;

    public bool IsPurchaseFailed() => !Status || ResponseCode != BillingResponseResultUserCanceled || PurchasableItem is null;

    /// <summary>The purchase time in UTC as the backend formats dates; "" when it does not convert.</summary>
    public string ISO8601_PurchaseTime()
    {
        try
        {
            // Integer division drops the last three digits before conversion: 1700000000999
            // becomes 1700000000.
            return InAppPurchaseServiceBase.FormatDateTime(TimeUtil.TimestampToDateTime(PurchaseTime / 1000));
        }
        catch (Exception e)
        {
            Log<PurchaseGoogleCallbackResponse>.Error(e, "Could not convert {0} to ISO8601 format", PurchaseTime.ToString(CultureInfo.InvariantCulture));
            return string.Empty;
        }
    }

    /// <summary>
    /// PurchaseRequest is replaced on every call, even by null, while ProductId and PurchasableItem
    /// are only filled when empty. A product id from the purchase data thus wins over the one
    /// requested, and an item set by an earlier call stays.
    /// </summary>
    public void SetPurchaseRequestData(PurchaseRequest? request)
    {
        PurchaseRequest = request;
        if (request is null) return;
        if (string.IsNullOrEmpty(ProductId)) ProductId = request.ProductId;
        PurchasableItem ??= request.PurchasableItem;
    }
}
