/*
 * Carries one completed purchase to hook subscribers, giving the price in local currency and in
 * USD beside the game currency amount.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the successful purchase hook.</summary>
public class SuccessfulPurchaseEventArgs : HooksBaseEventArgs
{
    /// <summary>
    /// Readonly fixes the reference, not the object: TransactionInfo has public setters, so a
    /// change made by one handler is seen by those called after it. May be null.
    /// </summary>
    public readonly TransactionInfo? TransactionInfo;
    public readonly string? LocalCurrency;
    public readonly double PriceInLocalCurrency;
    public readonly string? GameCurrency;
    public readonly double AmountOfGameCurrencyPurchased;
    public readonly double PriceInUSD;

    public SuccessfulPurchaseEventArgs(TransactionInfo? transactionInfo, string? localCurrency, double priceInLocalCurrency, string? gameCurrency, double amountOfGameCurrencyPurchased, double priceInUSD)
    {
        TransactionInfo = transactionInfo;
        LocalCurrency = localCurrency;
        PriceInLocalCurrency = priceInLocalCurrency;
        GameCurrency = gameCurrency;
        AmountOfGameCurrencyPurchased = amountOfGameCurrencyPurchased;
        PriceInUSD = priceInUSD;
    }
}
