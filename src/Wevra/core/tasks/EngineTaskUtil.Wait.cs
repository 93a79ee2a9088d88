using System.Collections;
using Platform.Engine;
using Wevra.Core.Util;

namespace Wevra.Core.Tasks;

public static partial class EngineTaskUtil
{
    /// <summary>
    /// Starts a routine that ends once <paramref name="task"/> has completed or <paramref name="timeout"/>
    /// has passed; none when the live set is full. The time-out does not touch the task.
    /// </summary>
    public static RoutineHandle? ToEngineCoroutine(Task task, TimeSpan? timeout = null)
    {
        if (!OnEngineMainThread())
        {
            return null;
        }

        var runner = Runner;
        var routine = ToEngineCoroutineInternal(task, timeout);
        return routine is null ? null : runner.RunCoroutine(routine);
    }

    /// <summary>The registered, not yet started waiting routine; none when the live set is full.</summary>
    public static IEnumerator? ToEngineCoroutineInternal(Task task, TimeSpan? timeout = null)
    {
        IEnumerator? routine = null;
        routine = ToEngineCoroutineHelper(task, () => RemoveEngineCoroutine(routine!), timeout);
        return AddEngineCoroutine(routine) ? routine : null;
    }

    /// <summary>The waiting routine itself: checks the task each frame on the kit's clock; the first step never times out.</summary>
    public static IEnumerator ToEngineCoroutineHelper(Task task, Action endAction, TimeSpan? timeout = null)
    {
        var start = TimeUtil.CurrentDateTime();
        var firstStep = true;
        while (true)
        {
            if (!firstStep && timeout.HasValue && TimeUtil.CurrentDateTime() - start > timeout.Value)
            {
                endAction();
                yield break;
            }

            firstStep = false;
            if (task.IsCompleted)
            {
                endAction();
                yield break;
            }

            yield return null;
        }
    }
}
