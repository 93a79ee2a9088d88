namespace Wevra.Metrics.Analytics;

/// <summary>Which currency of the game an economy action moves.</summary>
public enum GameEconomy
{
    Free = 0,
    Paid = 1,
    MixedSpend = 2,
}
