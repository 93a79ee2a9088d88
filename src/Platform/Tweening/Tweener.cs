namespace Platform.Tweening;

/// <summary>
/// One running tween of a value toward an end value, stepped by the engine's frame clock (game time). It reads
/// its start value when its delay has passed, ends on the frame its duration is reached, landing on the end
/// value, then runs its completion callback. Main thread only.
/// </summary>
public sealed class Tweener
{
    private readonly Func<bool> _targetAlive;
    private readonly Action _captureStart;
    private readonly Action<float> _apply;
    private float _elapsed;
    private bool _started;
    private Action? _onComplete;

    internal Tweener(object? target, Func<bool> targetAlive, Action captureStart, Action<float> apply, float duration)
    {
        Target = target;
        _targetAlive = targetAlive;
        _captureStart = captureStart;
        _apply = apply;
        Duration = duration;
        IsRunning = true;
    }

    /// <summary>What the tween changes (a component, or the accessors' owner), for finding and killing it.</summary>
    public object? Target { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Whether each step rounds the value to whole units.</summary>
    public bool Snapping { get; internal set; }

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

        if (!_targetAlive())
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
            _captureStart();
        }

        var t = Duration <= 0f ? 1f : Math.Min((_elapsed - Delay) / Duration, 1f);
        _apply(t >= 1f ? 1f : EaseCurves.Evaluate(Ease, t));
        if (t < 1f)
        {
            return false;
        }

        IsRunning = false;
        _onComplete?.Invoke();
        return true;
    }
}
