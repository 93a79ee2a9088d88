using System.Runtime.CompilerServices;

namespace Wevra.Authentication;

/// <summary>
/// Awaiting that resumes on the thread that completed the task, whatever synchronisation context that thread has:
/// the engine's main thread has one, and a plain await would leave it (context-free) or wait for a post (captured).
/// </summary>
internal static class FlowAwaiting
{
    public static CompletingThreadAwaitable<T> OnCompletingThread<T>(this Task<T> task) => new(task);

    public static CompletingThreadAwaitable OnCompletingThread(this Task task) => new(task);

    internal readonly struct CompletingThreadAwaitable<T>(Task<T> task) : ICriticalNotifyCompletion
    {
        public CompletingThreadAwaitable<T> GetAwaiter() => this;

        public bool IsCompleted => task.IsCompleted;

        public T GetResult() => task.GetAwaiter().GetResult();

        public void OnCompleted(Action continuation) => Continue(task, continuation);

        public void UnsafeOnCompleted(Action continuation) => Continue(task, continuation);
    }

    internal readonly struct CompletingThreadAwaitable(Task task) : ICriticalNotifyCompletion
    {
        public CompletingThreadAwaitable GetAwaiter() => this;

        public bool IsCompleted => task.IsCompleted;

        public void GetResult() => task.GetAwaiter().GetResult();

        public void OnCompleted(Action continuation) => Continue(task, continuation);

        public void UnsafeOnCompleted(Action continuation) => Continue(task, continuation);
    }

    private static void Continue(Task task, Action continuation) =>
        task.ContinueWith(static (_, state) => ((Action)state!)(), continuation, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
}
