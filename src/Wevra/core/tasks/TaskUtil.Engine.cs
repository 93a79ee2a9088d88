using System.Collections;
using System.Reflection;
using Platform.Engine;
using Wevra.Core.Util;

namespace Wevra.Core.Tasks;

// The engine routine runner is linked by name: without it these forwarders do nothing and return none.
public static partial class TaskUtil
{
    public static Task<bool>? RunEngineCoroutine(IEnumerator routine) =>
        HandOffToEngineTaskUtil<Task<bool>>("RunEngineCoroutine", routine, CancellationToken.None);

    public static RoutineHandle? ToEngineCoroutine(Task task, TimeSpan? timeout = null) =>
        HandOffToEngineTaskUtil<RoutineHandle>("ToEngineCoroutine", task, timeout);

    public static IEnumerator? ToEngineCoroutineInternal(Task task, TimeSpan? timeout = null) =>
        HandOffToEngineTaskUtil<IEnumerator>("ToEngineCoroutineInternal", task, timeout);

    public static void PumpEngineCoroutines() => HandOffToEngineTaskUtil("PumpEngineCoroutines");

    /// <summary>Destroys the engine routine runner, forgets every exclusive id and the cached dispatcher.</summary>
    public static void Cleanup()
    {
        HandOffToEngineTaskUtil("Cleanup");
        lock (ExclusiveTasksLock)
        {
            ExclusiveTasks.Clear();
        }
        Volatile.Write(ref cachedThreadDispatcher, null);
    }

    public static void HandOffToEngineTaskUtil(string methodName, params object?[] args) =>
        InvokeEngineTaskUtil(methodName, args);

    /// <summary>The engine method's result as a T; none when the method is absent or returned nothing.</summary>
    public static T? HandOffToEngineTaskUtil<T>(string methodName, params object?[] args) =>
        (T?)InvokeEngineTaskUtil(methodName, args);

    private static object? InvokeEngineTaskUtil(string methodName, object?[] args)
    {
        if (!ReflectionHelper.TryResolveStaticMethod(TypeNameRegistry.EngineTaskUtil, methodName, out var method))
        {
            return null;
        }
        return method!.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null);
    }
}
