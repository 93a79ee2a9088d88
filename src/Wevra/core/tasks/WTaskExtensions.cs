using System.Collections.Concurrent;
using System.Reflection;

namespace Wevra.Core.Tasks;

/// <summary>
/// Chains work onto tasks. Every continuation runs synchronously on the thread that finishes the
/// input task (at once on the calling thread when it has already finished); nothing is queued.
/// </summary>
public static partial class WTaskExtensions
{
    private const TaskContinuationOptions Synchronous = TaskContinuationOptions.ExecuteSynchronously;

    /// <summary>Copies the outcome of a finished task into a completion source of T.</summary>
    public static void MarshalResults<T>(TaskCompletionSource<T> targetCompletionSource, Task srcTask)
    {
        switch (srcTask.Status)
        {
            case TaskStatus.RanToCompletion:
                targetCompletionSource.TrySetResult(ValueOf<T>.Read(srcTask));
                break;
            case TaskStatus.Canceled:
                targetCompletionSource.TrySetCanceled();
                break;
            case TaskStatus.Faulted:
                targetCompletionSource.TrySetException(FirstInnerException(srcTask));
                break;
            default:
                throw new InvalidOperationException("The source task was not completed");
        }
    }

    /// <summary>Attaches <paramref name="continuationFunction"/> with the given options; a plain pass-through.</summary>
    public static Task<U> ContinueWithGeneric<T, U>(this Task<T> task, Func<Task<T>, U> continuationFunction,
        TaskContinuationOptions options)
    {
        return task.ContinueWith(continuationFunction, CancellationToken.None, options, TaskScheduler.Default);
    }

    /// <summary>Reads the first exception of a faulted task; reading it marks the fault observed.</summary>
    internal static Exception FirstInnerException(Task task)
    {
        var aggregate = task.Exception;
        if (aggregate is null || aggregate.InnerExceptions.Count == 0)
        {
            return new InvalidOperationException("The task faulted without an exception");
        }
        return aggregate.InnerExceptions[0];
    }

    /// <summary>
    /// The value of a finished task of a type assignable to T, else T's default. A plain task has no value, also
    /// when its run-time type carries the framework's internal void result, as an async method's does.
    /// </summary>
    private static class ValueOf<T>
    {
        private static readonly ConcurrentDictionary<Type, PropertyInfo?> results = new();

        public static T Read(Task task)
        {
            if (task is Task<T> same) return same.Result;
            var result = results.GetOrAdd(task.GetType(), ResultOf);
            return result is null ? default! : (T)result.GetValue(task)!;
        }

        private static PropertyInfo? ResultOf(Type type)
        {
            for (var t = type; t is not null && t != typeof(Task); t = t.BaseType)
            {
                if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(Task<>)) continue;
                var value = t.GetGenericArguments()[0];
                if (value.FullName == "System.Threading.Tasks.VoidTaskResult" || !typeof(T).IsAssignableFrom(value)) return null;
                return t.GetProperty(nameof(Task<T>.Result));
            }

            return null;
        }
    }

    internal static void Attach(Task task, Action<Task, object?> continuation, object state)
    {
        task.ContinueWith(continuation, state, CancellationToken.None, Synchronous, TaskScheduler.Default);
    }
}
