/*
 * Reports the transaction history, or an error handed to the base class. The error value is a
 * plain object, not an enum of its own, and a failed result has a null history.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP;

public class FetchTransactionHistoryResult : Result
{
    public FetchTransactionHistoryResult(ReadOnlyCollection<TransactionHistory>? transactionsHistory)
    {
        TransactionsHistory = transactionsHistory;
    }

    public FetchTransactionHistoryResult(object? error, string? errorMessage, ErrorInfo? innerError = null, Exception? exception = null)
        : base(new ErrorInfo(error, errorMessage, innerError, exception))
    {
    }

    public ReadOnlyCollection<TransactionHistory>? TransactionsHistory { get; }
}
