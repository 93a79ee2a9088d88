using System.Collections;
using Platform.Engine;
using Wevra.Core.ErrorHandling;

namespace Wevra.Core.Tasks;

/// <summary>
/// Runs frame-stepped routines as tasks and waits for tasks in routines, keeping every routine it
/// started in one live set of at most 256.
/// </summary>
public static partial class EngineTaskUtil
{
    private const int MaxEngineCoroutines = 256;
    private const string TooManyMessage = "Too many Engine coroutines are created.";
    private const string NoEngineMessage = "Engine coroutines run only on the main thread of a running engine.";

    private static readonly HashSet<IEnumerator> EngineCoroutines = new(ReferenceEqualityComparer.Instance);
    private static readonly object EngineCoroutinesLock = new();

    public static EngineTaskRunner Runner => EngineTaskRunnerComponent.GetOrCreateInstance();

    /// <summary>Number of live routines (wrappers and waits started here and not yet ended).</summary>
    internal static int LiveCount
    {
        get
        {
            lock (EngineCoroutinesLock)
            {
                return EngineCoroutines.Count;
            }
        }
    }

    /// <summary>
    /// A task that completes with true when <paramref name="routine"/> ends, faults with its error,
    /// or is cancelled at once when <paramref name="cancellationToken"/> is. Main thread only.
    /// </summary>
    public static Task<bool> RunEngineCoroutine(IEnumerator routine, CancellationToken cancellationToken = default)
    {
        var completion = new TaskCompletionSource<bool>();
        if (!OnEngineMainThread())
        {
            completion.TrySetException(new InvalidOperationException(NoEngineMessage));
            return completion.Task;
        }

        IEnumerator? wrapper = null;
        var registration = default(CancellationTokenRegistration);
        wrapper = EngineCoroutineRunner(routine, error =>
        {
            RemoveEngineCoroutine(wrapper!);
            registration.Unregister();
            if (error is null)
            {
                completion.TrySetResult(true);
            }
            else
            {
                completion.TrySetException(error);
            }
        }, cancellationToken);

        if (!AddEngineCoroutine(wrapper))
        {
            completion.TrySetException(new InvalidOperationException(TooManyMessage));
            return completion.Task;
        }

        registration = cancellationToken.Register(() =>
        {
            RemoveEngineCoroutine(wrapper);
            completion.TrySetCanceled(cancellationToken);
        });
        Runner.RunCoroutine(wrapper);
        return completion.Task;
    }

    /// <summary>
    /// Steps <paramref name="routine"/> until it ends, its token is cancelled or it raises an error,
    /// then reports once to <paramref name="onComplete"/> (with the error, or none).
    /// </summary>
    public static IEnumerator EngineCoroutineRunner(IEnumerator routine, Action<Exception?> onComplete, CancellationToken cancellationToken = default)
    {
        var keepGoing = true;
        while (keepGoing && !cancellationToken.IsCancellationRequested)
        {
            bool moved;
            try
            {
                moved = routine.MoveNext();
            }
            catch (Exception e)
            {
                onComplete(e);
                yield break;
            }

            if (moved)
            {
                yield return routine.Current;
            }
            else
            {
                keepGoing = false;
            }
        }

        onComplete(null);
    }

    public static bool AddEngineCoroutine(IEnumerator routine)
    {
        lock (EngineCoroutinesLock)
        {
            var count = EngineCoroutines.Count;
            if (!Preconditions.False(count > MaxEngineCoroutines - 1, "Too many Engine coroutines are created {0}", count))
            {
                return false;
            }

            EngineCoroutines.Add(routine);
            return true;
        }
    }

    public static void RemoveEngineCoroutine(IEnumerator routine)
    {
        lock (EngineCoroutinesLock)
        {
            EngineCoroutines.Remove(routine);
        }
    }

    /// <summary>Advances every live routine once, outside the lock.</summary>
    public static void PumpEngineCoroutines()
    {
        IEnumerator[] snapshot;
        lock (EngineCoroutinesLock)
        {
            snapshot = new IEnumerator[EngineCoroutines.Count];
            EngineCoroutines.CopyTo(snapshot);
        }

        foreach (var routine in snapshot)
        {
            routine.MoveNext();
        }
    }

    // Routines need the engine: misuse elsewhere is logged and refused instead of raised.
    private static bool OnEngineMainThread() =>
        Preconditions.True(EngineWorld.Current?.IsMainThread == true, "on the engine's main thread");

    /// <summary>Destroys the runner and forgets every live routine.</summary>
    public static void Cleanup()
    {
        EngineTaskRunnerComponent.Cleanup();
        lock (EngineCoroutinesLock)
        {
            EngineCoroutines.Clear();
        }
    }
}
