/*
 * Carries one game action report to hook subscribers, with fields that cannot be reassigned after
 * construction.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the game action hook.</summary>
public class GameActionEventArgs : HooksBaseEventArgs
{
    public readonly string? GameAction;
    public readonly int Value;
    /// <summary>
    /// The reference is kept without copying, so a caller that reuses its list alters what a
    /// handler holding these arguments sees; null is allowed.
    /// </summary>
    public readonly IReadOnlyList<string?>? Parameters;

    public GameActionEventArgs(string? gameAction, int value, IReadOnlyList<string?>? parameters)
    {
        GameAction = gameAction;
        Value = value;
        Parameters = parameters;
    }
}
