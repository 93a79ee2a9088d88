namespace Wevra.Wdk.Services.Vroon;

/// <summary>How a reconnection delay is spread by a random draw.</summary>
public enum JitterStrategy
{
    Full = 0,
    Equal = 1,
    Decorrelated = 2,
}
