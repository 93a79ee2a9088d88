using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

/// <summary>One visual reaction of a selectable to its state, on its own target graphic.</summary>
[Serializable]
public class WTransition
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
        Animation = 3,
    }

    public UIGraphic? m_TargetGraphic;
    public Transition m_Transition = Transition.ColorTint;
    public WColorBlock m_Colors = WColorBlock.defaultColorBlock;
    public UISpriteState m_SpriteState;
    public UIAnimationTriggers m_AnimationTriggers = new();
}
