using Wevra.Core.Util;
using static Wevra.Payments.IAP.Transaction;

namespace Wevra.Payments.IAP.Impl;

// Stores report a transaction more than once (purchase lists, resumes, a repeated answer): one report is validated and delivered.
public abstract partial class TransactionFactoryBase
{
    // Transactions whose save runs, or that were validated as completed in this session.
    private readonly HashSet<string> reportedTransactions = new(StringComparer.Ordinal);
    private FinishedTransactions finishedTransactions = new(null, string.Empty);

    /// <summary>The transactions the game has finished; the purchaser hands over its persisted record.</summary>
    public FinishedTransactions FinishedTransactions
    {
        get => finishedTransactions;
        set => finishedTransactions = value ?? new FinishedTransactions(null, string.Empty);
    }

    /// <summary>Whether the record repeats a transaction that is being validated, was validated as completed, or was finished.</summary>
    private bool IsRepeatedReport(TransactionData data)
    {
        var transactionId = TransactionIdToValidate(data);
        if (transactionId is null) return false;
        if (finishedTransactions.Contains(transactionId))
        {
            Logger.Info("Dropping a report of transaction {0}: the game has already finished it.", transactionId);
            return true;
        }

        if (reportedTransactions.Add(transactionId)) return false;
        Logger.Info("Dropping a repeated report of transaction {0}: it is being validated or has been delivered.", transactionId);
        return true;
    }

    /// <summary>A save that did not end in a completion lets a later report of its transaction be validated again.</summary>
    private void ForgetReport(TransactionData data)
    {
        if (TransactionIdToValidate(data) is { } transactionId) reportedTransactions.Remove(transactionId);
    }

    private static string? TransactionIdToValidate(TransactionData data) =>
        data.Purchase.IsSet && data.State is TransactionState.Pending or TransactionState.Completed && !string.IsNullOrEmpty(data.Purchase.Value.TransactionId)
            ? data.Purchase.Value.TransactionId
            : null;
}
