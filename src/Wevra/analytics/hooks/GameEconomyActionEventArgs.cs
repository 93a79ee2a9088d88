/*
 * Carries one in-game currency movement to hook subscribers, storing the amounts as given without
 * checking or recomputing them.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the game economy action hook.</summary>
public class GameEconomyActionEventArgs : HooksBaseEventArgs
{
    public readonly string? Currency;
    public readonly string? CategoryAndFeaturePath;
    public readonly GameEconomy GameEconomy;
    public readonly double Amount;
    public readonly double BalanceAfter;
    /// <summary>
    /// Nullable, so an absent amount differs from 0.0. The constructor does not tie it to
    /// GameEconomy.MixedSpend, so a handler has to test for null whatever the kind is.
    /// </summary>
    public readonly double? PaidAmountIfMixedSpend;

    public GameEconomyActionEventArgs(string? currency, string? categoryAndFeaturePath, GameEconomy gameEconomy, double amount, double balanceAfter, double? paidAmountIfMixedSpend)
    {
        Currency = currency;
        CategoryAndFeaturePath = categoryAndFeaturePath;
        GameEconomy = gameEconomy;
        Amount = amount;
        BalanceAfter = balanceAfter;
        PaidAmountIfMixedSpend = paidAmountIfMixedSpend;
    }
}
