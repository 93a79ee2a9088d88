using Platform.Tweening;

namespace Wevra.GameEngine.UI;

/// <summary>How a tween component runs: length, easing, snapping, delay, and whether enabling starts it.</summary>
[Serializable]
public class WTweenParameters
{
    public float Duration = 0.25f;
    public Ease EaseType = Ease.OutQuad;

    /// <summary>Snap to whole units; only the move and size tweens use it.</summary>
    public bool UseSnapping = true;
    public float Delay;
    public bool PlayOnEnable;
}
