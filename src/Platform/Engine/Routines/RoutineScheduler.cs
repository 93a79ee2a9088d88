using System.Collections;

namespace Platform.Engine;

/// <summary>Steps the world's routines in the order they started.</summary>
internal sealed class RoutineScheduler
{
    // Absorbs float rounding in summed frame times, so a 1 s wait at 60 frames per second ends on frame 60.
    private const double TimeTolerance = 1e-6;

    private readonly EngineWorld _world;
    private readonly List<RoutineHandle> _active = new();
    private readonly List<RoutineHandle> _snapshot = new();

    public RoutineScheduler(EngineWorld world)
    {
        _world = world;
    }

    public int Count => _active.Count;

    public RoutineHandle Start(EngineComponent component, IEnumerator body)
    {
        var handle = new RoutineHandle(component, body);
        _active.Add(handle);
        Step(handle);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.IsDone)
        {
            return;
        }

        Finish(handle, resumeWaiters: false);
    }

    public void StopAll(EngineComponent component)
    {
        foreach (var handle in _active.ToArray())
        {
            if (ReferenceEquals(handle.Component, component) && !handle.IsDone)
            {
                Finish(handle, resumeWaiters: false);
            }
        }
    }

    /// <summary>The routine phase: routines waiting for a frame or for seconds that have passed.</summary>
    public void StepFrame()
    {
        StepWhere(false, _world.Clock.FrameCount, _world.Clock.PreciseTime);
    }

    /// <summary>The end-of-frame phase: routines waiting for the end of this frame.</summary>
    public void StepEndOfFrame()
    {
        StepWhere(true, _world.Clock.FrameCount, 0);
    }

    // The due test is written out rather than passed as a closure over the frame and time, so a frame allocates nothing.
    private void StepWhere(bool endOfFrame, int frame, double time)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_active);
        try
        {
            foreach (var handle in _snapshot)
            {
                if (!handle.IsDone && IsDue(handle, endOfFrame, frame, time))
                {
                    Step(handle);
                }
            }
        }
        finally
        {
            _snapshot.Clear();
            _active.RemoveAll(static h => h.IsDone);
        }
    }

    private static bool IsDue(RoutineHandle h, bool endOfFrame, int frame, double time) => endOfFrame
        ? h.Wait == RoutineWait.EndOfFrame && h.WaitFrame <= frame
        : h.WaitFrame < frame && (h.Wait == RoutineWait.NextFrame || (h.Wait == RoutineWait.Seconds && time + TimeTolerance >= h.WaitUntilTime));

    private void Step(RoutineHandle handle)
    {
        if (handle.IsDone || handle.IsStepping || handle.Body is null)
        {
            return;
        }

        handle.Wait = RoutineWait.None;
        handle.WaitingOn = null;
        bool moved;
        object? yielded = null;
        handle.IsStepping = true;
        try
        {
            moved = handle.Body.MoveNext();
            if (moved)
            {
                yielded = handle.Body.Current;
            }
        }
        catch (Exception e)
        {
            _world.Log.Exception(e);
            moved = false;
        }
        finally
        {
            handle.IsStepping = false;
        }

        if (handle.IsDone)
        {
            return; // stopped from inside its own step
        }

        if (!moved)
        {
            Finish(handle, resumeWaiters: true);
            return;
        }

        Schedule(handle, yielded);
    }

    private void Schedule(RoutineHandle handle, object? yielded)
    {
        var frame = _world.Clock.FrameCount;
        handle.WaitFrame = frame;
        switch (yielded)
        {
            case WaitSeconds wait:
                handle.Wait = RoutineWait.Seconds;
                handle.WaitUntilTime = _world.Clock.PreciseTime + wait.Seconds;
                break;
            case WaitEndOfFrame:
                handle.Wait = RoutineWait.EndOfFrame;
                // Past this frame's end-of-frame phase (or between frames) it is the next frame's end.
                var beforeEnd = _world.Phase is > FramePhase.None and < FramePhase.EndOfFrame;
                handle.WaitFrame = beforeEnd ? frame : frame + 1;
                break;
            case RoutineHandle other when !other.IsDone:
                WaitFor(handle, other);
                break;
            case IEnumerator nested:
                var child = Start(handle.Component, nested);
                if (child.IsDone)
                {
                    handle.Wait = RoutineWait.NextFrame;
                }
                else
                {
                    WaitFor(handle, child);
                }

                break;
            default:
                // null, a finished routine, or anything else: the next frame.
                handle.Wait = RoutineWait.NextFrame;
                break;
        }
    }

    private static void WaitFor(RoutineHandle handle, RoutineHandle other)
    {
        handle.Wait = RoutineWait.Routine;
        handle.WaitingOn = other;
        (other.Waiters ??= new List<RoutineHandle>()).Add(handle);
    }

    private void Finish(RoutineHandle handle, bool resumeWaiters)
    {
        handle.IsDone = true;
        handle.Wait = RoutineWait.None;
        var waiters = handle.Waiters;
        handle.Waiters = null;
        if (waiters is null)
        {
            return;
        }

        foreach (var waiter in waiters)
        {
            if (waiter.IsDone || !ReferenceEquals(waiter.WaitingOn, handle))
            {
                continue;
            }

            if (resumeWaiters)
            {
                Step(waiter); // a routine that ends hands over to its waiter at once
            }
            else
            {
                waiter.WaitingOn = null;
                waiter.Wait = RoutineWait.NextFrame;
                waiter.WaitFrame = _world.Clock.FrameCount;
            }
        }
    }
}
