using Platform.Engine;
using Platform.Tweening;
using Wevra.Core.WLogger;

namespace Wevra.GameEngine.UI;

/// <summary>
/// Base of the tween components: each animates one property of its object to a configured end value and invokes
/// <see cref="OnComplete"/> when done. One tween at a time; disabling or destroying does not stop a running one.
/// </summary>
public abstract class WTween : EngineComponent
{
    public const string InProgressMessage = "Tween in progress. Wait for the tween to finish before starting another one.";

    public WTweenParameters TweenParams = new();
    public QuickEvent OnComplete = new();

    private Logger? _logger;

    /// <summary>Whether a tween of this component is running.</summary>
    public abstract bool IsTweening { get; }

    /// <summary>The logger of the concrete class.</summary>
    protected Logger ClassLogger => _logger ??= LoggerFactory.Instance.ForType(GetType());

    public abstract void PlayTween();

    protected override void OnEnable()
    {
        if (TweenParams.PlayOnEnable)
        {
            PlayTween();
        }
    }

    /// <summary>False, with the warning logged, while a tween runs.</summary>
    protected bool CanStart()
    {
        if (!IsTweening)
        {
            return true;
        }

        ClassLogger.Warn(InProgressMessage);
        return false;
    }

    /// <summary>Applies the ease and delay; with <paramref name="forget"/>, completion forgets the tween first, then invokes <see cref="OnComplete"/>.</summary>
    protected Tweener Configure(Tweener tween, Action? forget)
    {
        tween.SetEase(TweenParams.EaseType).SetDelay(TweenParams.Delay);
        if (forget is not null)
        {
            tween.OnComplete(() =>
            {
                forget();
                OnComplete?.Invoke();
            });
        }

        return tween;
    }
}
