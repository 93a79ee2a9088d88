/*
 * Describes a failed purchase as an error code plus an optional message, held in the Failed part
 * of a TransactionData. The code leaves by two routes: Transaction.Error converts it by number for
 * the game, and EventArgErrorType pairs it by name with the failure event's enum. That pairing is
 * a switch with one arm per member, where InvalidWebRequest and InvalidWebResponse become
 * InvalidStripeRequest and InvalidStripeResponse. A member added without an arm there makes the
 * method throw ArgumentOutOfRangeException.
 */
using System.Globalization;

namespace Wevra.Payments.IAP.Impl;

public partial class TransactionData
{
    /// <summary>Why the store or the library failed a purchase.</summary>
    public class FailedData
    {
        public FailedData(ErrorType error, string? errorMessage)
        {
            Error = error;
            ErrorMessage = errorMessage;
        }

        /// <summary>
        /// Members shared with Transaction.TransactionError must keep the same numbers there, since
        /// Transaction.Error casts the value.
        /// </summary>
        public enum ErrorType
        {
            NotInitialized = -1000,
            RiskScreenFailed = -3000,
            /// <summary>
            /// Reaches the game as RiskScreenFailed through Transaction.Error, but keeps its own
            /// member in the failure event.
            /// </summary>
            PrePurchaseAuthFailed = -3001,
            PurchaseAlreadyInProgress = -3100,
            ReceiptValidationError = -4000,
            PurchaseError = -5000,
            FinishRetryExceeded = -6000,
            /// <summary>
            /// The members from here down have no counterpart in TransactionError, so only
            /// EventArgErrorType tells them apart; Transaction.Error gives None for them.
            /// </summary>
            StripeAuthenticationError = -7001,
            StripeKeyNotFound = -7002,
            InvalidWebRequest = -7003,
            InvalidWebResponse = -7004,
            StripeJsError = -7005,
            StripePurchaseFailed = -7006,
        }

        public ErrorType Error { get; set; }

        public string? ErrorMessage { get; set; }

        /// <summary>The event's error of the same value.</summary>
        public PurchaseFailedEventArgs.ErrorType EventArgErrorType() => Error switch
        {
            ErrorType.NotInitialized => PurchaseFailedEventArgs.ErrorType.NotInitialized,
            ErrorType.RiskScreenFailed => PurchaseFailedEventArgs.ErrorType.RiskScreenFailed,
            ErrorType.PrePurchaseAuthFailed => PurchaseFailedEventArgs.ErrorType.PrePurchaseAuthFailed,
            ErrorType.PurchaseAlreadyInProgress => PurchaseFailedEventArgs.ErrorType.PurchaseAlreadyInProgress,
            ErrorType.ReceiptValidationError => PurchaseFailedEventArgs.ErrorType.ReceiptValidationError,
            ErrorType.PurchaseError => PurchaseFailedEventArgs.ErrorType.PurchaseError,
            ErrorType.FinishRetryExceeded => PurchaseFailedEventArgs.ErrorType.FinishRetryExceeded,
            ErrorType.StripeAuthenticationError => PurchaseFailedEventArgs.ErrorType.StripeAuthenticationError,
            ErrorType.StripeKeyNotFound => PurchaseFailedEventArgs.ErrorType.StripeKeyNotFound,
            ErrorType.InvalidWebRequest => PurchaseFailedEventArgs.ErrorType.InvalidStripeRequest,
            ErrorType.InvalidWebResponse => PurchaseFailedEventArgs.ErrorType.InvalidStripeResponse,
            ErrorType.StripeJsError => PurchaseFailedEventArgs.ErrorType.StripeJsError,
            ErrorType.StripePurchaseFailed => PurchaseFailedEventArgs.ErrorType.StripePurchaseFailed,
            _ => throw new ArgumentOutOfRangeException(nameof(Error), Error, "No event error has this value."),
        };

        /// <summary>
        /// The error prints as its member name, or as the bare number when no member has that
        /// value; a null message prints as nothing.
        /// </summary>
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Error: {0}, ErrorMessage: {1}", Error, ErrorMessage);
    }
}
