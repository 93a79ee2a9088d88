/*
 * Turns a nested task into a single task that ends with the inner task's outcome. Start attaches
 * OnOuter to the outer task; if that succeeded, OnOuter attaches OnInner to the inner one, and
 * OnInner completes the source both steps share. An outer task that failed or was canceled, or a
 * missing inner one, completes the source at once.
 */
namespace Wevra.Core.Tasks;

public static partial class WTaskExtensions
{
    /// <summary>Flattens a task of a task without handing work to another thread.</summary>
    public static Task SynchronousUnwrap(this Task<Task> task) => Unwrapper<Task, bool>.Start(task);

    /// <summary>Flattens a task of a task of T without handing work to another thread.</summary>
    public static Task<T> SynchronousUnwrap<T>(this Task<Task<T>> task) => Unwrapper<Task<T>, T>.Start(task);

    private sealed class Unwrapper<TInner, T> where TInner : Task
    {
        // A plain inner task gives true, even when it happens to carry a value.
        private static readonly bool PlainInner = typeof(TInner) == typeof(Task);

        private readonly TaskCompletionSource<T> source = new();

        public static Task<T> Start(Task<TInner> outer)
        {
            var unwrapper = new Unwrapper<TInner, T>();
            Attach(outer, static (t, state) => ((Unwrapper<TInner, T>)state!).OnOuter((Task<TInner>)t), unwrapper);
            return unwrapper.source.Task;
        }

        private void OnOuter(Task<TInner> outer)
        {
            if (outer.IsFaulted)
            {
                source.TrySetException(FirstInnerException(outer));
                return;
            }
            if (outer.IsCanceled)
            {
                source.TrySetCanceled();
                return;
            }
            var inner = outer.Result;
            // Attaching to null would throw inside this continuation, and the source would then
            // never complete.
            if (inner is null)
            {
                source.TrySetException(new InvalidOperationException("The continuation returned no task"));
                return;
            }
            Attach(inner, static (t, state) => ((Unwrapper<TInner, T>)state!).OnInner(t), this);
        }

        private void OnInner(Task inner)
        {
            if (inner.IsFaulted)
            {
                source.TrySetException(FirstInnerException(inner));
            }
            else if (inner.IsCanceled)
            {
                source.TrySetCanceled();
            }
            else if (PlainInner)
            {
                // The cast works because SynchronousUnwrap pairs a plain inner Task with T as
                // bool; with another T it would throw.
                source.TrySetResult((T)(object)true);
            }
            else
            {
                // The inner task has run to completion by now, so reading Result neither blocks
                // nor throws.
                source.TrySetResult(((Task<T>)inner).Result);
            }
        }
    }
}
