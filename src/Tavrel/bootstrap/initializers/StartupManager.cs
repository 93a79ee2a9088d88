/*
 * Gathers start-up steps through static calls and runs them as engine routines. AddInitializer
 * fills the graph of an instance made on demand; once the engine starts it, PerformStartupSequence
 * sorts that graph and launches each step whose dependencies are in finishedInitializers.
 * RunInitializer adds a step to that set when its routine ends, which lets the waiting loop move
 * on. Steps must be registered before the sequence begins.
 */
using System.Collections;
using Platform.Engine;
using Tavrel.Utility;

namespace Tavrel.Startup;

/// <summary>
/// Runs the registered initializers in dependency order when the engine starts it, one routine each, and then
/// the callbacks waiting for the end. Created by the first <see cref="AddInitializer"/>. Main thread.
/// </summary>
public sealed class StartupManager : EngineComponent
{
    public const string ObjectName = "StartupManager";
    public const string FailedToInstantiate = "StartupManager failed to instantiate";
    public const string AlreadyBegun =
        "StartupManager has already begun PerformStartupSequence.  Consider using an InitializerGraph instance if you need it.";

    private static StartupManager? instance;
    private static readonly List<Action> finishedCallbacks = new();

    private readonly InitializerGraph initializerGraph = new();
    /// <summary>
    /// Holds types and bundle names as well as initializers, because CanRun looks up every kind of
    /// graph node here.
    /// </summary>
    private readonly HashSet<object> finishedInitializers = new();
    private bool started;
    private int progressTotal;

    public static bool Finished { get; private set; }

    public static int PercentProgress { get; private set; }

    public static void AddInitializer(InitializerCoroutine initializer, params object[] dependencies)
    {
        if (instance is null || !instance.IsAlive)
        {
            // A destroyed manager is replaced by one with an empty graph; with no live world the
            // result is null and the next check throws.
            instance = EngineWorld.Current is { IsDisposed: false }
                ? new EngineObject(ObjectName).AddComponent<StartupManager>()
                : null;
        }

        if (instance is null)
        {
            throw new InvalidOperationException(FailedToInstantiate);
        }

        if (instance.started)
        {
            throw new InvalidOperationException(AlreadyBegun);
        }

        instance.initializerGraph.AddInitializer(initializer, dependencies);
    }

    public static void CallWhenComplete(Action action)
    {
        if (Finished)
        {
            action();
            return;
        }

        finishedCallbacks.Add(action);
    }

    protected override void OnStart() => StartRoutine(PerformStartupSequence());

    protected override void OnDestroyed()
    {
        Finished = false;
        PercentProgress = 0;
    }

    private IEnumerator PerformStartupSequence()
    {
        started = true;
        PercentProgress = 0;
        var list = initializerGraph.TopologicalSort();
        // Without an order no step runs, no callback fires and Finished stays false.
        if (list is null)
        {
            yield break;
        }

        progressTotal = list.Count;
        while (list.Count > 0)
        {
            // Only the head is tested, so a blocked head holds back everything behind it. A step
            // leaves the list when started, but its owner type depends on it and stays until
            // RunInitializer records the step, so the loop cannot end while that step runs.
            while (list.Count > 0 && initializerGraph.CanRun(finishedInitializers, list[0]))
            {
                if (list[0] is InitializerCoroutine initializer)
                {
                    StartRoutine(RunInitializer(initializer));
                }
                else
                {
                    finishedInitializers.Add(list[0]);
                }

                list.RemoveAt(0);
            }

            yield return null;
        }

        var callbacks = finishedCallbacks.ToArray();
        finishedCallbacks.Clear();
        foreach (var callback in callbacks)
        {
            callback();
        }

        PercentProgress = 100;
        Finished = true;
    }

    private IEnumerator RunInitializer(InitializerCoroutine initializer)
    {
        var routine = initializer();
        var name = InitializerGraph.NodeName(initializer);
        while (routine.MoveNext())
        {
            yield return routine.Current;
        }

        PLXTimers.SetMilestone("complete initializer " + name);
        finishedInitializers.Add(initializer);
        // Counts all nodes, not just steps: a lone step without dependencies makes two, itself and
        // its owner type, so its end gives 1 * 100 / 2 = 50.
        PercentProgress = progressTotal == 0 ? 0 : finishedInitializers.Count * 100 / progressTotal;
    }
}
