using Platform.Engine.UI;
using Tavrel.UI.Components;
using AnimationCurve = Platform.Engine.Animation.AnimationCurve;

namespace Tavrel.UI.Views;

public partial class Screen
{
    /// <summary>Raised at the end of every transition; bound in the template.</summary>
    public class OnTransitionEvent : UIEvent
    {
    }

    /// <summary>How a screen shows or hides, set in its template.</summary>
    public class TransitionInfo
    {
        public enum Type
        {
            Fade = 0,
            Swipe = 1,
        }

        public bool animate;
        public Type animationType;
        public float animationDuration;
        public UIAnimation.Style animationStyle;
        public AnimationCurve? animationCurve;
        public OnTransitionEvent onTransition = new();
    }
}
