namespace Wevra.Wdk.Services.Vroon;

/// <summary>How the reconnection attempt count becomes a delay.</summary>
public enum ReconnectionStrategy
{
    Constant = 0,
    Arithmetic = 1,
    Exponential = 2,
    CustomFunction = 3,
}
