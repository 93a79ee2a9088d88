using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

internal static class TrackTasks
{
    /// <summary>The value of a task that must already have completed (the services answer at once here).</summary>
    public static T Done<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "the task has not completed");
        return task.GetAwaiter().GetResult();
    }
}
