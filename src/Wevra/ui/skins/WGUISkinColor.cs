namespace Wevra.GameEngine.UI;

/// <summary>A skin of named colours.</summary>
public class WGUISkinColor : WGUISkinAbstract
{
    public List<ColorElement> ColorMap = new();

    public override void Initialize() => ColorMap = new List<ColorElement>();
}
