using Platform.Engine.Rendering;

namespace Platform.Engine.UI;

/// <summary>The sprites a widget swaps in for its highlighted, pressed and disabled states.</summary>
public struct UISpriteState
{
    public Sprite? HighlightedSprite { get; set; }

    public Sprite? PressedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }
}
