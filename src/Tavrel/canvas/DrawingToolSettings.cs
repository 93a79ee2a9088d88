/*
 * Keeps four stamp sizes in two arrays, one for tablets, which start equal and are read by index
 * as whole numbers. ComputeMinMaxPenSize overwrites both in place from a screen width, so a size
 * read before that call is not updated by it.
 */
using Tavrel.Utility;

namespace Tavrel.UI.Configs;

/// <summary>The table of stamp sizes.</summary>
public static class DrawingToolSettings
{
    public const int IPAD_POINT_SIZE = 240;
    public const float MAX_PEN_SCALE_FACTOR = 25.0f;
    public const float IPAD_PEN_SCALE_FACTOR = 19.0f;
    public const float MIN_PEN_FACTOR = 0.00625f;
    public const float MAX_PEN_FACTOR = 0.15625f;
    public const int DEFAULT_SIZE = 160;
    public const int numBrushSizes = 4;

    public static float minPenSize;
    public static float maxPenSize;
    public static float[] pensizesScales = { 0.01f, 0.25f, 0.5f, 0.75f };
    public static float[] sizes = { 16f, 30f, 60f, 120f };
    public static float[] sizesIpad = { 16f, 30f, 60f, 120f };

    public static float[] GetSizes() => Utils.IsTablet() ? sizesIpad : sizes;

    /// <summary>
    /// An index above 3 gives the last size, but a negative one throws. The fraction is cut off, so
    /// 147.25 becomes 147.
    /// </summary>
    public static int GetNormalizedSize(int sizeIndex) => (int)GetSizes()[Math.Min(sizeIndex, 3)];

    /// <summary>
    /// Reads the non-tablet array on every device and answers 1 for an index outside it, where
    /// GetNormalizedSize would clamp or throw.
    /// </summary>
    public static int GetToolSizeAt(int sizeIndex) => sizeIndex < 0 || sizeIndex >= sizes.Length ? 1 : (int)sizes[sizeIndex];

    public static int GetNumberOfToolSizes() => numBrushSizes;

    /// <summary>
    /// Linear in the width: 160 at a width of 1024 gives 40.
    /// </summary>
    public static float ScaleSizeToScreen(float normalizedSize, float screenWidth) => normalizedSize / 4096f * screenWidth;

    public static void ComputeMinMaxPenSize(float screenWidth)
    {
        minPenSize = screenWidth * MIN_PEN_FACTOR;
        maxPenSize = screenWidth * MAX_PEN_FACTOR;
        var factor = screenWidth >= IPAD_POINT_SIZE ? IPAD_PEN_SCALE_FACTOR : MAX_PEN_SCALE_FACTOR;
        for (var i = 0; i < numBrushSizes; i++)
        {
            // A width of 1000 gives a range of 6.25 to 156.25, so entry 0 is about (6.25 + 150 *
            // 0.01) * 19 = 147.25.
            sizes[i] = sizesIpad[i] = (minPenSize + (maxPenSize - minPenSize) * pensizesScales[i]) * factor;
        }
    }
}
