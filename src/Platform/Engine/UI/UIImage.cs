using Platform.Engine.Rendering;

namespace Platform.Engine.UI;

/// <summary>A UI picture showing a sprite (or a plain rectangle of its colour without one).</summary>
public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite { get; set; }
}
