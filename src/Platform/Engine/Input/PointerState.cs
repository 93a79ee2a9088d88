/*
 * Keeps one world's touches and mouse buttons, brought up to date when they are read rather than
 * by a frame callback. PointerInput queues each change through Enqueue, and the queued action
 * later calls back into BeginTouch, Press and the like. Touches, Held, Down and Up call Sync
 * first, which ages the old state and runs the actions that are due, so phases and button edges
 * match the frame asked for.
 */
using System.Numerics;

namespace Platform.Engine.Input;

// The input of one world. Injected changes are stamped with the frame they belong to and applied when that frame is read.
internal sealed class PointerState
{
    private readonly List<(int Frame, Action Apply)> _pending = new();
    private readonly List<Touch> _touches = new();
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _up = new bool[3];
    private int _syncedFrame;

    public bool MultiTouchEnabled { get; set; } = true;

    public Vector2 MousePosition { get; private set; }

    /// <summary>
    /// Hands out a copy, so a list the caller keeps is not altered by a later Sync.
    /// </summary>
    public IReadOnlyList<Touch> Touches(int frame)
    {
        Sync(frame);
        return _touches.ToArray();
    }

    public bool Held(int frame, int button)
    {
        Sync(frame);
        return _held[button];
    }

    public bool Down(int frame, int button)
    {
        Sync(frame);
        return _down[button];
    }

    public bool Up(int frame, int button)
    {
        Sync(frame);
        return _up[button];
    }

    public void Enqueue(int frame, Action apply) => _pending.Add((frame, apply));

    public void BeginTouch(int fingerId, Vector2 position, float beganAt)
    {
        // A finished touch stays listed until the next Age, so its finger id is refused until
        // then.
        if (_touches.Any(t => t.FingerId == fingerId) || (!MultiTouchEnabled && _touches.Count > 0))
        {
            return;
        }

        _touches.Add(new Touch(fingerId, position, TouchPhase.Began) { BeganAt = beganAt });
    }

    /// <summary>
    /// A touch that begins and moves in one frame stays Began, so its start is not hidden.
    /// </summary>
    public void MoveTouch(int fingerId, Vector2 position) =>
        Replace(fingerId, t => t with { Position = position, Phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved });

    public void EndTouch(int fingerId, bool canceled) =>
        Replace(fingerId, t => t with { Phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended });

    public void MoveMouse(Vector2 position) => MousePosition = position;

    public void Press(int button)
    {
        // Only a real change sets the edge: pressing a held button again does nothing.
        if (!_held[button])
        {
            _held[button] = true;
            _down[button] = true;
        }
    }

    public void Release(int button)
    {
        if (_held[button])
        {
            _held[button] = false;
            _up[button] = true;
        }
    }

    private void Replace(int fingerId, Func<Touch, Touch> change)
    {
        var index = _touches.FindIndex(t => t.FingerId == fingerId);
        if (index >= 0 && _touches[index].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
        {
            _touches[index] = change(_touches[index]);
        }
    }

    /// <summary>
    /// Needs _pending in frame order, since only its head is tested. A press for frame 5 first read
    /// at frame 7 is applied at 5, then aged at 7: Held is true, Down false.
    /// </summary>
    private void Sync(int frame)
    {
        while (_pending.Count > 0 && _pending[0].Frame <= frame)
        {
            var next = _pending[0].Frame;
            // Ageing comes before the frame's own changes, or it would wipe their edges.
            if (next > _syncedFrame)
            {
                Age();
                _syncedFrame = next;
            }

            while (_pending.Count > 0 && _pending[0].Frame == next)
            {
                var apply = _pending[0].Apply;
                _pending.RemoveAt(0);
                apply();
            }
        }

        if (frame > _syncedFrame)
        {
            Age();
            _syncedFrame = frame;
        }
    }

    // A new frame: fresh touches become stationary, finished ones leave, button edges clear.
    private void Age()
    {
        _touches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (var i = 0; i < _touches.Count; i++)
        {
            _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary };
        }

        Array.Clear(_down);
        Array.Clear(_up);
    }
}
