/*
 * Wraps a TaskCompletionSource that the constructor brings to the requested state, so tests can
 * attach continuations to a known outcome.
 */
namespace Wevra.Tests.Core.Tasks;

/// <summary>Builds input tasks in each state; a faulted one carries two exceptions, first and second.</summary>
public sealed class StatedInput
{
    private readonly TaskCompletionSource<int> _source = new();

    public StatedInput(InputState state)
    {
        State = state;
        switch (state)
        {
            case InputState.Done:
                _source.SetResult(7);
                break;
            case InputState.Canceled:
                _source.SetCanceled();
                break;
            case InputState.FaultedTwice:
                // Property initializers run before the constructor body, so both exceptions
                // already exist here.
                _source.SetException(new Exception[] { First, Second });
                break;
        }
    }

    public InputState State { get; }

    public Exception First { get; } = new InvalidOperationException("first");

    public Exception Second { get; } = new ArgumentException("second");

    public Task<int> Task => _source.Task;

    /// <summary>
    /// Usable only for Pending; in the other states the source is already completed and SetResult
    /// throws.
    /// </summary>
    public void Complete() => _source.SetResult(7);
}
