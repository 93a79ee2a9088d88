/*
 * Gives a named skin entry four corner colours, each of them stored independently.
 */
using Platform.Engine.Rendering;

namespace Wevra.GameEngine.UI;

/// <summary>A four-corner gradient.</summary>
[Serializable]
public class GradientElement : SkinElement
{
    public RgbaColor TopLeft;
    public RgbaColor TopRight;
    public RgbaColor BottomLeft;
    public RgbaColor BottomRight;
}
