namespace Wevra.Tests.Core.Tasks;

/// <summary>Reads the value of a task that must already have succeeded (never waits).</summary>
public static class Finished
{
    public static T ValueOf<T>(Task<T> task)
    {
        Assert.Equal(TaskStatus.RanToCompletion, task.Status);
        return task.Result;
    }
}
