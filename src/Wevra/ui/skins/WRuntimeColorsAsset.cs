using Platform.Engine;

namespace Wevra.GameEngine.UI;

/// <summary>Colours and colour blocks kept as a data asset, with the path of the file they came from (stored only).</summary>
public class WRuntimeColorsAsset : DataAsset
{
    public List<ColorElement> ColorMap = new();
    public List<ColorBlockElement> ColorBlockMap = new();
    public string? FilePath;

    public void Initialize()
    {
        ColorMap = new List<ColorElement>();
        ColorBlockMap = new List<ColorBlockElement>();
    }
}
