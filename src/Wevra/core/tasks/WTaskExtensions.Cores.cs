/*
 * Holds the machinery shared by the continuation forms. The Common methods differ in the delegate
 * they take and in forwardErrors, and all of them go through CoreContinuation.Start, which
 * attaches Run to the input task and returns the task of its own source. Run either passes a
 * failure on or calls the function and settles the source with what came of it. DeliverToTarget is
 * a separate last step that copies such a result into a completion source supplied by the caller.
 */
namespace Wevra.Core.Tasks;

public static partial class WTaskExtensions
{
    public static Task CallbackCommon(Task task, Action<Task> action) =>
        CoreContinuation<Task, bool>.Start(task, AsFunction(action), forwardErrors: false);

    public static Task<U> CallbackCommon<U>(Task task, Func<Task, U> function) =>
        CoreContinuation<Task, U>.Start(task, function, forwardErrors: false);

    public static Task<U> CallbackCommon<T, U>(Task<T> task, Func<Task<T>, U> function) =>
        CoreContinuation<Task<T>, U>.Start(task, function, forwardErrors: false);

    public static Task CallbackOrForwardErrorsCommon(Task task, Action<Task> action) =>
        CoreContinuation<Task, bool>.Start(task, AsFunction(action), forwardErrors: true);

    public static Task<U> CallbackOrForwardErrorsCommon<U>(Task task, Func<Task, U> function) =>
        CoreContinuation<Task, U>.Start(task, function, forwardErrors: true);

    public static Task<U> CallbackOrForwardErrorsCommon<T, U>(Task<T> task, Func<Task<T>, U> function) =>
        CoreContinuation<Task<T>, U>.Start(task, function, forwardErrors: true);

    /// <summary>
    /// Lets an action share the function path; the true it yields only marks completion. An
    /// exception from the action passes through to Run.
    /// </summary>
    internal static Func<TIn, bool> AsFunction<TIn>(Action<TIn> action) => t =>
    {
        action(t);
        return true;
    };

    /// <summary>Builds the task of a form with a target, then copies its outcome into the target.</summary>
    internal static Task<U> DeliverToTarget<U>(Task result, TaskCompletionSource<U> targetCompletionSource)
    {
        Attach(result, static (r, state) =>
        {
            var target = (TaskCompletionSource<U>)state!;
            // An outcome someone else gave the target first is kept.
            if (!target.Task.IsCompleted)
            {
                MarshalResults(target, r);
            }
        }, targetCompletionSource);
        // This is the target's own task, so if the target was settled earlier the caller sees that
        // outcome and not the one of result.
        return targetCompletionSource.Task;
    }

    /// <summary>The one continuation object of a core: the function and the completion source it finishes.</summary>
    private sealed class CoreContinuation<TIn, U> where TIn : Task
    {
        private readonly Func<TIn, U> function;
        private readonly bool forwardErrors;
        private readonly TaskCompletionSource<U> source = new();

        private CoreContinuation(Func<TIn, U> function, bool forwardErrors)
        {
            this.function = function;
            this.forwardErrors = forwardErrors;
        }

        public static Task<U> Start(TIn task, Func<TIn, U> function, bool forwardErrors)
        {
            var continuation = new CoreContinuation<TIn, U>(function, forwardErrors);
            // The continuation travels as state so that the lambda can stay static and capture
            // nothing. The cast holds because the attached task came in as a TIn.
            Attach(task, static (t, state) => ((CoreContinuation<TIn, U>)state!).Run((TIn)t), continuation);
            return continuation.source.Task;
        }

        private void Run(TIn task)
        {
            if (forwardErrors)
            {
                // When forwarding, a cancelled or faulted input ends here and the function is
                // never called. Without forwarding, the function gets the task in whatever state
                // it finished.
                if (task.IsCanceled)
                {
                    source.TrySetCanceled();
                    return;
                }
                if (task.IsFaulted)
                {
                    // Passes on a single exception, even if the input task holds several.
                    source.TrySetException(FirstInnerException(task));
                    return;
                }
            }
            U value;
            try
            {
                value = function(task);
            }
            catch (Exception e)
            {
                // Covers cancellation exceptions as well: a function that throws one leaves the
                // returned task faulted, not cancelled.
                source.TrySetException(e);
                return;
            }
            // Kept out of the try so that only the function's own exceptions are caught there.
            source.TrySetResult(value);
        }
    }
}
