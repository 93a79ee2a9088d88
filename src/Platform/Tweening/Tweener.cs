using System.Numerics;
using Platform.Engine.UI;

namespace Platform.Tweening;

/// <summary>
/// One running move of a UI rectangle's world position toward a target, stepped by the engine's frame clock
/// (game time). It takes its start position when its delay has passed, and ends on the frame its duration is
/// reached, landing on the target, then runs its completion callback. Main thread only.
/// </summary>
public sealed class Tweener
{
    private readonly Vector3 _to;
    private readonly bool _moveX;
    private readonly bool _moveY;
    private readonly bool _moveZ;
    private Vector3 _from;
    private float _elapsed;
    private bool _started;
    private Action? _onComplete;

    internal Tweener(UIRectangle target, Vector3 to, float duration, bool moveX, bool moveY, bool moveZ)
    {
        Target = target;
        _to = to;
        Duration = duration;
        _moveX = moveX;
        _moveY = moveY;
        _moveZ = moveZ;
        IsRunning = true;
    }

    public UIRectangle Target { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>True until it completes or is killed.</summary>
    public bool IsRunning { get; private set; }

    public Tweener SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tweener SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tweener OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Stops where it is; the completion callback does not run.</summary>
    public void Kill() => IsRunning = false;

    // One frame; true once it has ended (completed, killed or lost its target).
    internal bool Step(float deltaTime)
    {
        if (!IsRunning)
        {
            return true;
        }

        if (!Target.IsAlive)
        {
            IsRunning = false;
            return true;
        }

        _elapsed += deltaTime;
        if (_elapsed < Delay)
        {
            return false;
        }

        if (!_started)
        {
            _started = true;
            _from = Target.WorldPosition;
        }

        var t = Duration <= 0f ? 1f : Math.Min((_elapsed - Delay) / Duration, 1f);
        var eased = t >= 1f ? 1f : EaseCurves.Evaluate(Ease, t);
        var now = Target.WorldPosition;
        var value = _from + ((_to - _from) * eased);
        Target.SetWorldPosition(new Vector3(_moveX ? value.X : now.X, _moveY ? value.Y : now.Y, _moveZ ? value.Z : now.Z));
        if (t < 1f)
        {
            return false;
        }

        IsRunning = false;
        _onComplete?.Invoke();
        return true;
    }
}
