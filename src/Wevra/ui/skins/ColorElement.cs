/*
 * Gives a named skin entry a single colour as its value.
 */
using Platform.Engine.Rendering;

namespace Wevra.GameEngine.UI;

[Serializable]
public class ColorElement : SkinElement
{
    public RgbaColor Color;
}
