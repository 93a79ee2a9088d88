/*
 * Names common anchor pairs, each given as min x, min y, max x, max y, with y 1 at the top. Where
 * min and max agree on an axis the anchor is a single position there; where they run from 0 to 1
 * it spans the parent.
 */
namespace Wevra.GameEngine.UI.Extensions;

/// <summary>Ready-made anchor presets.</summary>
public class Anchors
{
    public static readonly MinMax TopLeft = new(0f, 1f, 0f, 1f);
    public static readonly MinMax TopCenter = new(0.5f, 1f, 0.5f, 1f);
    public static readonly MinMax TopRight = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Spans x from 0 to 1 while y stays at 1, the top edge.
    /// </summary>
    public static readonly MinMax TopStretch = new(0f, 1f, 1f, 1f);

    public static readonly MinMax MiddleLeft = new(0f, 0.5f, 0f, 0.5f);
    public static readonly MinMax TrueCenter = new(0.5f, 0.5f, 0.5f, 0.5f);
    public static readonly MinMax MiddleCenter = new(0.5f, 0.5f, 0.5f, 0.5f);
    public static readonly MinMax MiddleRight = new(1f, 0.5f, 1f, 0.5f);
    public static readonly MinMax MiddleStretch = new(0f, 0.5f, 1f, 0.5f);

    public static readonly MinMax BottomLeft = new(0f, 0f, 0f, 0f);
    public static readonly MinMax BottomCenter = new(0.5f, 0f, 0.5f, 0f);
    public static readonly MinMax BottomRight = new(1f, 0f, 1f, 0f);
    public static readonly MinMax BottomStretch = new(0f, 0f, 1f, 0f);

    /// <summary>
    /// In this group the leading word is the vertical axis: y runs from 0 to 1 and x is fixed.
    /// </summary>
    public static readonly MinMax StretchLeft = new(0f, 0f, 0f, 1f);
    public static readonly MinMax StretchCenter = new(0.5f, 0f, 0.5f, 1f);
    public static readonly MinMax StretchRight = new(1f, 0f, 1f, 1f);

    public static readonly MinMax TrueStretch = new(0f, 0f, 1f, 1f);
    public static readonly MinMax StretchStretch = new(0f, 0f, 1f, 1f);
}
