namespace Wevra.Tests.Core.Tasks;

/// <summary>The end states a task can be in when a continuation is attached.</summary>
public enum InputState
{
    Done,
    Canceled,
    FaultedTwice,
    Pending,
}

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
                _source.SetException(new Exception[] { First, Second });
                break;
        }
    }

    public InputState State { get; }

    public Exception First { get; } = new InvalidOperationException("first");

    public Exception Second { get; } = new ArgumentException("second");

    public Task<int> Task => _source.Task;

    public void Complete() => _source.SetResult(7);
}

/// <summary>Reads the value of a task that must already have succeeded (never waits).</summary>
public static class Finished
{
    public static T ValueOf<T>(Task<T> task)
    {
        Assert.Equal(TaskStatus.RanToCompletion, task.Status);
        return task.Result;
    }
}
