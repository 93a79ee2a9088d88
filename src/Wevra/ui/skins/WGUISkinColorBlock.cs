namespace Wevra.GameEngine.UI;

/// <summary>A skin of named colour blocks.</summary>
public class WGUISkinColorBlock : WGUISkinAbstract
{
    public List<ColorBlockElement> ColorBlockMap = new();

    public override void Initialize() => ColorBlockMap = new List<ColorBlockElement>();
}
