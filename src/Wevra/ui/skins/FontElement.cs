/*
 * Gives a named skin entry an optional font and material preset.
 */
using Platform.Engine.Rendering;
using Platform.Text;

namespace Wevra.GameEngine.UI;

[Serializable]
public class FontElement : SkinElement
{
    public TextFontAsset? Font;
    public Material? MaterialPreset;
}
