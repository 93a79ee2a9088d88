using Platform.Engine.Rendering;

namespace Platform.Engine.UI;

/// <summary>Anything of the UI that is drawn with a colour.</summary>
public abstract class UIGraphic : EngineComponent
{
    public RgbaColor Color { get; set; } = RgbaColor.White;
}
