namespace Tavrel.Models;

/// <summary>A value record of free and paid units of one currency.</summary>
public class Currency
{
    public Currency(CurrencyType currencyType)
    {
        Type = currencyType;
    }

    public CurrencyType Type { get; }

    public long Free { get; set; }

    public long Paid { get; set; }

    public long Count => Free + Paid;
}
