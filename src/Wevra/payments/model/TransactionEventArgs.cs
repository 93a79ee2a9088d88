/*
 * Carries a transaction, possibly null, to the handlers of an event.
 */
namespace Wevra.Payments.IAP;

public class TransactionEventArgs : EventArgs
{
    public TransactionEventArgs(Transaction? transaction)
    {
        Transaction = transaction;
    }

    public Transaction? Transaction { get; set; }
}
