/*
 * Selects one page of purchase history; FetchTransactionHistory passes both numbers on unchecked.
 */
using System.Globalization;

namespace Wevra.Payments.IAP;

public class TransactionHistoryRequest
{
    public int Page { get; set; } = 1;

    public int PerPage { get; set; } = 100;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[Page={0}, PerPage={1}]", Page, PerPage);
}
