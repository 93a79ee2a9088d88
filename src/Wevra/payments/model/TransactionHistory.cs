namespace Wevra.Payments.IAP;

/// <summary>One past purchase from the backend's history.</summary>
public class TransactionHistory
{
    public string? TransactionId { get; set; }

    public string? ProductId { get; set; }

    /// <summary>The operating system's lower-case name.</summary>
    public string? os { get; set; }

    public DateTimeOffset TransactionDateTimeOffset { get; set; }

    /// <summary>The date and time as read on the offset's own clock.</summary>
    public DateTime TransactionDate => TransactionDateTimeOffset.DateTime;
}
