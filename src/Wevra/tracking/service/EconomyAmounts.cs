namespace Wevra.Wdk.Services.Track;

/// <summary>Fractional economy amounts made whole for the whole-amount forms.</summary>
internal static class EconomyAmounts
{
    /// <summary>Truncated toward zero and held to the 32-bit range; not-a-number has no amount to keep and becomes 0.</summary>
    public static int Truncate(double amount)
    {
        if (double.IsNaN(amount)) return 0;
        if (amount >= int.MaxValue) return int.MaxValue;
        if (amount <= int.MinValue) return int.MinValue;
        return (int)amount;
    }

    public static int? Truncate(double? amount) => amount is { } a ? Truncate(a) : null;

    public static double? Widen(int? amount) => amount is { } a ? a : null;
}
