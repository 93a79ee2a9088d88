using System.Runtime.CompilerServices;

namespace Platform.Engine.Input;

/// <summary>
/// Keys of the current world, read per frame as the pointer input is: a press or release injected by a test or
/// the player belongs to the next frame that runs; "down" and "up" hold for that one frame. Main thread only.
/// </summary>
public static class KeyInput
{
    private static readonly ConditionalWeakTable<EngineWorld, KeyState> States = new();

    public static bool GetKey(KeyCode key) => State(out var frame).Held(frame, key);

    public static bool GetKeyDown(KeyCode key) => State(out var frame).Down(frame, key);

    public static bool GetKeyUp(KeyCode key) => State(out var frame).Up(frame, key);

    /// <summary>
    /// When the key last went down, in the world's real time since start: the time the press was made when the one
    /// who injected it gave it, else the time of the frame that took it. 0 before any press.
    /// </summary>
    public static float GetKeyDownTime(KeyCode key) => State(out var frame).DownTime(frame, key);

    public static void PressKey(KeyCode key) => Inject(s => s.Press(key, null));

    /// <summary>A press held until <see cref="ReleaseKey"/>, made at <paramref name="pressTime"/> (the world's real time since start).</summary>
    public static void PressKey(KeyCode key, float pressTime) => Inject(s => s.Press(key, pressTime));

    public static void ReleaseKey(KeyCode key) => Inject(s => s.Release(key));

    /// <summary>
    /// A press in the next frame and its release in the one after; <paramref name="pressTime"/> is when the press
    /// was made (the world's real time since start), when it was made before the frame that takes it.
    /// </summary>
    public static void TapKey(KeyCode key, float? pressTime = null)
    {
        var state = State(out var frame);
        state.Enqueue(frame + 1, () => state.Press(key, pressTime));
        state.Enqueue(frame + 2, () => state.Release(key));
    }

    private static void Inject(Action<KeyState> change)
    {
        var state = State(out var frame);
        state.Enqueue(frame + 1, () => change(state));
    }

    private static KeyState State(out int frame)
    {
        var world = EngineWorld.RequireCurrent();
        frame = world.Clock.FrameCount;
        return States.GetOrCreateValue(world);
    }

    private sealed class KeyState
    {
        private readonly List<(int Frame, Action Apply)> _pending = new();
        private readonly HashSet<KeyCode> _held = new();
        private readonly HashSet<KeyCode> _down = new();
        private readonly HashSet<KeyCode> _up = new();
        private readonly Dictionary<KeyCode, float> _downTimes = new();
        private int _syncedFrame;

        public bool Held(int frame, KeyCode key)
        {
            Sync(frame);
            return _held.Contains(key);
        }

        public bool Down(int frame, KeyCode key)
        {
            Sync(frame);
            return _down.Contains(key);
        }

        public bool Up(int frame, KeyCode key)
        {
            Sync(frame);
            return _up.Contains(key);
        }

        public float DownTime(int frame, KeyCode key)
        {
            Sync(frame);
            return _downTimes.GetValueOrDefault(key);
        }

        public void Enqueue(int frame, Action apply) => _pending.Add((frame, apply));

        public void Press(KeyCode key, float? pressTime)
        {
            if (_held.Add(key))
            {
                _down.Add(key);
                var now = EngineWorld.Current?.Clock.RealTimeSinceStart ?? 0f;
                // Never later than the frame that takes it: a time from the future would be a clock gone wrong.
                _downTimes[key] = pressTime is { } made && made < now ? made : now;
            }
        }

        public void Release(KeyCode key)
        {
            if (_held.Remove(key))
            {
                _up.Add(key);
            }
        }

        // Applies, frame by frame, what belongs to the frames up to this one; down and up last one frame.
        private void Sync(int frame)
        {
            while (_syncedFrame < frame)
            {
                _down.Clear();
                _up.Clear();
                if (_pending.Count == 0)
                {
                    // Nothing waits: the frames left would only clear the edges again.
                    _syncedFrame = frame;
                    return;
                }

                _syncedFrame++;
                ApplyDue(_syncedFrame);
            }
        }

        // Apart from Sync: a closure over the frame made in its loop came into being every frame, keys or not.
        private void ApplyDue(int synced)
        {
            var due = _pending.FindAll(p => p.Frame == synced);
            _pending.RemoveAll(p => p.Frame == synced);
            foreach (var (_, apply) in due)
            {
                apply();
            }
        }
    }
}
