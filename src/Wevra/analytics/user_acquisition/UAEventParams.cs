namespace Wevra.Metrics.UserAcquisition;

/// <summary>One event a strategy holds until its session starts; the parameter sequence is held as given.</summary>
public class UAEventParams
{
    public string eventName;
    public string? currencyCode;
    public double revenue;
    public TransactionInfo? transactionInfo;
    public IEnumerable<KeyValuePair<string, string>>? parameters;

    public UAEventParams(string eventName, string? currencyCode, double revenue, TransactionInfo? transactionInfo,
        IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        this.eventName = eventName;
        this.currencyCode = currencyCode;
        this.revenue = revenue;
        this.transactionInfo = transactionInfo;
        this.parameters = parameters;
    }
}
