namespace Wevra.Tests.Core.Tasks;

/// <summary>The end states a task can be in when a continuation is attached.</summary>
public enum InputState
{
    Done,
    Canceled,
    FaultedTwice,
    Pending,
}
