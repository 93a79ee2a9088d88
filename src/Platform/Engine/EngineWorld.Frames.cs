namespace Platform.Engine;

public sealed partial class EngineWorld
{
    private readonly List<EngineComponent> _snapshot = new();
    private bool _inFrame;

    /// <summary>Where the running frame is; <see cref="FramePhase.None"/> between frames.</summary>
    internal FramePhase Phase { get; private set; }

    /// <summary>Whether the application is paused (last value given to <see cref="SetPaused"/>).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Whether the application has focus (last value given to <see cref="SetFocused"/>).</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>
    /// Runs one frame: start and per-frame calls in creation order, late-frame calls, routine steps,
    /// end-of-frame waits, the work posted to the main thread's context, then the end-of-frame destroys.
    /// </summary>
    public void RunFrame(float deltaTime)
    {
        CheckAccess();
        if (_inFrame)
        {
            throw new EngineException("A frame is already running.");
        }

        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "The frame time must be a finite number of 0 or more.");
        }

        _inFrame = true;
        try
        {
            using (EnterCallbacks())
            {
                Clock.Advance(deltaTime);
                UnloadCollection.FrameStarted(Clock.FrameCount);
                RunPhase(FramePhase.Start, c => c.WantsStart, static c => c.RaiseStart());
                RunPhase(FramePhase.Frame, c => c.WantsFrame, static c => c.RaiseFrame());
                RunPhase(FramePhase.LateFrame, c => c.WantsFrame, static c => c.RaiseLateFrame());
                // Called directly rather than through delegates, so an idle frame allocates nothing.
                if (EnterStep(FramePhase.LateFrame)) UI.CanvasUpdateRegistry.PerformUpdate();
                if (EnterStep(FramePhase.Routines)) Routines.StepFrame();
                if (EnterStep(FramePhase.EndOfFrame)) Routines.StepEndOfFrame();
                if (EnterStep(FramePhase.PostedWork)) _context.RunPosted();
                if (EnterStep(FramePhase.Destroy)) RunPendingDestroys();
            }
        }
        finally
        {
            Phase = FramePhase.None;
            _inFrame = false;
        }
    }

    /// <summary>Runs frames until the condition holds (checked before each frame and after the last); false if it never did.</summary>
    public bool RunFramesUntil(Func<bool> condition, int maxFrames = 1000, float deltaTime = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame(deltaTime);
        }

        return condition();
    }

    /// <summary>Raises the pause callback on every enabled component of active objects when the state changes.</summary>
    public void SetPaused(bool paused)
    {
        CheckAccess();
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        using (EnterCallbacks())
        {
            foreach (var component in _components.ToArray())
            {
                if (component.WantsAppCallbacks)
                {
                    component.RaisePause(paused);
                }
            }
        }

        // A paused application may be killed without warning; what the pause callbacks wrote must be on disk.
        if (paused && !_disposed && Preferences.HasUnsavedChanges)
        {
            SavePreferences("Player preferences could not be saved on pause: ");
        }
    }

    /// <summary>Raises the focus callback on every enabled component of active objects when the state changes.</summary>
    public void SetFocused(bool focused)
    {
        CheckAccess();
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        using (EnterCallbacks())
        {
            foreach (var component in _components.ToArray())
            {
                if (component.WantsAppCallbacks)
                {
                    component.RaiseFocus(focused);
                }
            }
        }
    }

    // A callback may tear the world down; the rest of the frame is then skipped.
    private bool EnterStep(FramePhase phase)
    {
        if (_disposed)
        {
            return false;
        }

        Phase = phase;
        return true;
    }

    // Components added during a phase join in the next frame.
    private void RunPhase(FramePhase phase, Func<EngineComponent, bool> wants, Action<EngineComponent> raise)
    {
        if (_disposed)
        {
            return;
        }

        Phase = phase;
        _snapshot.Clear();
        _snapshot.AddRange(_components);
        try
        {
            foreach (var component in _snapshot)
            {
                if (_disposed)
                {
                    return;
                }

                if (wants(component))
                {
                    raise(component);
                }
            }
        }
        finally
        {
            _snapshot.Clear();
        }
    }
}
