using Platform.Engine;
using Wevra.Core.ErrorHandling;

namespace Wevra.Core.EngineUtil;

/// <summary>
/// Brings work onto the engine's main thread: at once when handed in there, in the next frame otherwise. It pumps
/// the program's one heartbeat after each frame's work and hands out timers on the frame clock.
/// Must be constructed on the main thread, which it marks as the engine thread.
/// </summary>
public class EngineThreadDispatcher : ThreadDispatcherBase
{
    private const string ObjectName = "Engine Thread Dispatcher";

    private readonly ManualHeartBeat heartBeat;
    private readonly EngineObject engineObject;

    public EngineThreadDispatcher()
    {
        heartBeat = new ManualHeartBeat();
        engineObject = new EngineObject(ObjectName);
        if (EngineWorld.Current?.App.IsPlaying == true)
        {
            engineObject.KeepAcrossScenes();
        }
        engineObject.HideFlags = HideFlags.HideAndDontSave;
        Script = engineObject.AddComponent<EngineThreadDispatcherScript>();
        Script.HeartBeat = heartBeat;
        EngineThreadDispatcherScript.IsEngineThread = true;
    }

    public EngineThreadDispatcherScript Script { get; set; }

    public override bool RunsInlineHere => !disposed && EngineThreadDispatcherScript.IsEngineThread;

    public override void Invoke(Action action)
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return;
        }
        Script.Invoke(action);
    }

    public override ITimer? StartTimer(TimeSpan delay, Action action)
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return null;
        }
        return Script.StartTimer(delay, action);
    }

    /// <summary>The one heartbeat of this dispatcher, the same object on every call.</summary>
    public override IHeartBeat? GenerateHeartBeat()
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return null;
        }
        return heartBeat;
    }

    /// <summary>Stops every pending timer and destroys the hidden object; the heartbeat is simply no longer pumped.</summary>
    protected override void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (!disposing)
        {
            return;
        }
        var script = Script;
        if (EngineThreadDispatcherScript.IsEngineThread)
        {
            Teardown(script, engineObject);
        }
        else
        {
            // Engine objects are touched only on the main thread: off it, the teardown waits for the next frame.
            script.Invoke(() => Teardown(script, engineObject));
        }
    }

    private static void Teardown(EngineThreadDispatcherScript script, EngineObject engineObject)
    {
        if (script.IsAlive)
        {
            script.StopAllRoutines();
        }
        if (engineObject.IsAlive)
        {
            EngineObject.DestroyNow(engineObject);
        }
    }
}
