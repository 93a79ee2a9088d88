/*
 * Marks a DrawingTool as the pencil by setting its id on construction; stamping and resetting stay
 * the base's.
 */
using Platform.Engine.Rendering;

namespace Tavrel.UI.Components;

/// <summary>The game's one pen.</summary>
public class PencilTool : DrawingTool
{
    public static readonly RgbaColor DefaultColor = RgbaColor.Black;

    public PencilTool()
    {
        id = DrawingToolID.Pencil;
    }

    public override void Reset() => base.Reset();
}
