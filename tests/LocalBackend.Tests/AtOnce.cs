namespace LocalBackend.Tests;

/// <summary>Calls held at one gate and released together, so that they race for real.</summary>
internal static class AtOnce
{
    public static async Task<T[]> Run<T>(int count, Func<int, Task<T>> call)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var calls = Enumerable.Range(0, count).Select(async i =>
        {
            await gate.Task;
            return await call(i);
        }).ToArray();
        gate.SetResult();
        return await Task.WhenAll(calls).WaitAsync(TimeSpan.FromSeconds(120));
    }
}
