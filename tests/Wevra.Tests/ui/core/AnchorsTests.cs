/*
 * Checks the anchor presets and the MinMax value behind them. A table of expected numbers drives
 * one theory, which reads the matching field of Anchors by reflection, and a separate count makes
 * a preset added without a table row show up. The last test covers how MinMax treats values
 * outside 0 to 1 and a minimum above its maximum.
 */
using System.Numerics;
using Wevra.GameEngine.UI.Extensions;

namespace Wevra.Tests.UI.Core;

public class AnchorsTests
{
    /// <summary>
    /// Columns are min x, min y, max x, max y; the table's eighteen rows match the count asserted
    /// below.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Presets => new()
    {
        { nameof(Anchors.TopLeft), 0, 1, 0, 1 },
        { nameof(Anchors.TopCenter), 0.5f, 1, 0.5f, 1 },
        { nameof(Anchors.TopRight), 1, 1, 1, 1 },
        { nameof(Anchors.TopStretch), 0, 1, 1, 1 },
        { nameof(Anchors.MiddleLeft), 0, 0.5f, 0, 0.5f },
        { nameof(Anchors.TrueCenter), 0.5f, 0.5f, 0.5f, 0.5f },
        { nameof(Anchors.MiddleCenter), 0.5f, 0.5f, 0.5f, 0.5f },
        { nameof(Anchors.MiddleRight), 1, 0.5f, 1, 0.5f },
        { nameof(Anchors.MiddleStretch), 0, 0.5f, 1, 0.5f },
        { nameof(Anchors.BottomLeft), 0, 0, 0, 0 },
        { nameof(Anchors.BottomCenter), 0.5f, 0, 0.5f, 0 },
        { nameof(Anchors.BottomRight), 1, 0, 1, 0 },
        { nameof(Anchors.BottomStretch), 0, 0, 1, 0 },
        { nameof(Anchors.StretchLeft), 0, 0, 0, 1 },
        { nameof(Anchors.StretchCenter), 0.5f, 0, 0.5f, 1 },
        { nameof(Anchors.StretchRight), 1, 0, 1, 1 },
        { nameof(Anchors.TrueStretch), 0, 0, 1, 1 },
        { nameof(Anchors.StretchStretch), 0, 0, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Preset_HoldsItsAnchors(string name, float minX, float minY, float maxX, float maxY)
    {
        // Each name must be a public field, or GetField returns null and the row fails with an
        // exception.
        var preset = (MinMax)typeof(Anchors).GetField(name)!.GetValue(null)!;

        Assert.Equal((new Vector2(minX, minY), new Vector2(maxX, maxY)), (preset.min, preset.max));
    }

    [Fact]
    public void ThereAreEighteenPresets() => Assert.Equal(18, typeof(Anchors).GetFields().Length);

    [Fact]
    public void MinMax_ClampsEveryComponent_WithoutOrderingThem()
    {
        // Arguments run min x, min y, max x, max y: -0.5 becomes 0, 2 and 1.5 become 1, and 0.3
        // stays.
        var value = new MinMax(-0.5f, 2f, 0.3f, 1.5f);
        Assert.Equal((new Vector2(0, 1), new Vector2(0.3f, 1)), (value.min, value.max));

        var crossed = new MinMax(new Vector2(0.9f, 0.9f), new Vector2(0.1f, 0.1f));
        Assert.Equal((new Vector2(0.9f, 0.9f), new Vector2(0.1f, 0.1f)), (crossed.min, crossed.max));
    }
}
