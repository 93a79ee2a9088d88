/*
 * Carries one counter report to hook subscribers, with fields that cannot be reassigned after
 * construction.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the count hook.</summary>
public class CountEventArgs : HooksBaseEventArgs
{
    public readonly string? Counter;
    public readonly int Value;
    /// <summary>
    /// Holds the caller's list itself, not a copy, so later changes to that list show here; may be
    /// null.
    /// </summary>
    public readonly IReadOnlyList<string?>? Parameters;

    public CountEventArgs(string? counter, int value, IReadOnlyList<string?>? parameters)
    {
        Counter = counter;
        Value = value;
        Parameters = parameters;
    }
}
