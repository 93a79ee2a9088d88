using System.Collections;
using Platform.Engine;
using Wevra.Core.Tasks;

namespace Wevra.Core.Net.EngineWebRequestImplementation;

/// <summary>
/// Steps a request's routine each frame on the main thread. The kit's engine routine runner is used when
/// the build has one; otherwise a hidden object of our own hosts the routines.
/// </summary>
internal static class WebRoutineRunner
{
    private const string ObjectName = "Wevra Web Request Routines";
    private static Host? host;

    public static Task<bool> Run(IEnumerator routine)
    {
        var kit = TaskUtil.RunEngineCoroutine(routine);
        if (kit != null)
        {
            return kit;
        }

        var source = new TaskCompletionSource<bool>();
        var current = host;
        if (current == null || !current.IsAlive)
        {
            var engineObject = new EngineObject(ObjectName) { HideFlags = HideFlags.HideAndDontSave };
            engineObject.KeepAcrossScenes();
            current = engineObject.AddComponent<Host>();
            host = current;
        }

        current.Start(routine, source);
        return source.Task;
    }

    /// <summary>Runs the routines; when it goes away, the ones still running end as canceled.</summary>
    internal sealed class Host : EngineComponent
    {
        private readonly HashSet<TaskCompletionSource<bool>> pending = new();

        public void Start(IEnumerator routine, TaskCompletionSource<bool> source)
        {
            pending.Add(source);
            StartRoutine(Guard(routine, source));
        }

        protected override void OnDestroyed()
        {
            foreach (var source in pending.ToArray())
            {
                source.TrySetCanceled();
            }

            pending.Clear();
        }

        private IEnumerator Guard(IEnumerator routine, TaskCompletionSource<bool> source)
        {
            while (true)
            {
                object? step;
                try
                {
                    if (!routine.MoveNext())
                    {
                        break;
                    }

                    step = routine.Current;
                }
                catch (Exception e)
                {
                    pending.Remove(source);
                    source.TrySetException(e);
                    yield break;
                }

                yield return step;
            }

            pending.Remove(source);
            source.TrySetResult(true);
        }
    }
}
