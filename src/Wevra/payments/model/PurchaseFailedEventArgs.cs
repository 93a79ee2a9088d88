/*
 * Describes a failed purchase by adding an error code and a message to the base event's product
 * and request.
 */
using System.Globalization;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP;

public class PurchaseFailedEventArgs : PurchaseEventArgs
{
    public PurchaseFailedEventArgs(string? productId, Option<PurchaseRequestInfo> purchaseRequestInfo, ErrorType error, string? errorMessage)
        : base(productId, purchaseRequestInfo)
    {
        Error = error;
        ErrorMessage = errorMessage;
    }

    /// <summary>
    /// The values are explicit, so reordering members does not change their numbers. No member is
    /// zero, so a default ErrorType matches none of them.
    /// </summary>
    public enum ErrorType
    {
        NotInitialized = -1000,
        RiskScreenFailed = -3000,
        PrePurchaseAuthFailed = -3001,
        PurchaseAlreadyInProgress = -3100,
        ReceiptValidationError = -4000,
        PurchaseError = -5000,
        FinishRetryExceeded = -6000,
        StripeAuthenticationError = -7001,
        StripeKeyNotFound = -7002,
        InvalidStripeRequest = -7003,
        InvalidStripeResponse = -7004,
        StripeJsError = -7005,
        StripePurchaseFailed = -7006,
    }

    public ErrorType Error { get; set; }

    public string? ErrorMessage { get; set; }

    /// <summary>
    /// The error prints as its member name, such as PurchaseError, not its number.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}, Error: {1}, ErrorMessage: {2}", base.ToString(), Error, ErrorMessage);
}
