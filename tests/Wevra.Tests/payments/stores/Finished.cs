namespace Wevra.Tests.Payments.Stores;

/// <summary>The outcome of a task that must have finished already (the stores complete inline on the main thread).</summary>
internal static class Finished
{
    public static T Value<T>(Task<T> task)
    {
        Xunit.Assert.True(task.IsCompletedSuccessfully, "task state: " + task.Status);
        return task.GetAwaiter().GetResult();
    }
}
