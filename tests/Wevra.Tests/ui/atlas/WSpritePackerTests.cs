/*
 * Checks the rectangle packer at two levels: Insert, which places rectangles in a fixed bin by a
 * chosen heuristic, and PackTextures, which grows a target texture until the sources fit and
 * returns their places as fractions of its size. The bin's state is the pair freeRectangles and
 * usedRectangles, which several tests set or read directly to force a particular choice. Expected
 * values are worked out from bin sizes and padding, so changing the growth order, tie-breaking or
 * padding order breaks them.
 */
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Wevra.GameEngine.UI.SpritePacking;
using static Wevra.GameEngine.UI.SpritePacking.WSpritePacker.FreeRectChoiceHeuristic;

namespace Wevra.Tests.UI.Atlas;

public class WSpritePackerTests
{
    /// <summary>
    /// For a 10 by 10 piece, three free rectangles leave 0 on the short side, and (60, 40) wins
    /// with the smallest long rest, 9. (20, 60) leaves 5 both ways, the smallest long rest overall.
    /// (60, 40) also has the least area, 190, and (50, 0) lies lowest. For contact, (0, 80) touches
    /// the left edge and (50, 0) the bottom, both over a length of 10, and the one listed earlier
    /// is expected.
    /// </summary>
    [Theory]
    [InlineData(RectBestShortSideFit, 60, 40)]
    [InlineData(RectBestLongSideFit, 20, 60)]
    [InlineData(RectBestAreaFit, 60, 40)]
    [InlineData(RectBottomLeftRule, 50, 0)]
    [InlineData(RectContactPointRule, 0, 80)]
    public void EachHeuristic_ChoosesItsFreeRectangle(WSpritePacker.FreeRectChoiceHeuristic method, float x, float y)
    {
        var packer = new WSpritePacker(100, 100, false);
        packer.freeRectangles = new List<UIRect>
        {
            new(30, 20, 10, 50), new(0, 80, 10, 20), new(50, 0, 30, 12), new(20, 60, 15, 15), new(60, 40, 10, 19),
        };

        Assert.Equal(new UIRect(x, y, 10, 10), packer.Insert(10, 10, method));
        Assert.Equal(new[] { new UIRect(x, y, 10, 10) }, packer.usedRectangles);
        // Placing must also trim the free rectangles, otherwise a later piece could land on this
        // one.
        Assert.All(packer.freeRectangles, f => Assert.False(Overlaps(f, new UIRect(x, y, 10, 10))));
    }

    [Fact]
    public void OfTwoFreeRectanglesScoringAlike_TheEarlierWins()
    {
        var packer = new WSpritePacker(10, 10, false) { freeRectangles = new List<UIRect> { new(5, 0, 5, 5), new(0, 5, 5, 5) } };
        Assert.Equal(new UIRect(5, 0, 5, 5), packer.Insert(5, 5, RectBestShortSideFit));

        // Init clears the bin, so the same two rectangles can be tried in the other order.
        packer.Init(10, 10, false);
        packer.freeRectangles = new List<UIRect> { new(0, 5, 5, 5), new(5, 0, 5, 5) };
        Assert.Equal(new UIRect(0, 5, 5, 5), packer.Insert(5, 5, RectBestShortSideFit));
    }

    [Fact]
    public void Placing_PrunesFreeRectanglesContainedInOthers_DuplicatesIncluded()
    {
        var packer = new WSpritePacker(100, 100, false)
        {
            freeRectangles = new List<UIRect> { new(0, 0, 50, 50), new(10, 10, 20, 20), new(0, 0, 50, 50), new(60, 60, 40, 40) },
        };

        // The 40 by 40 piece fills the last free rectangle exactly, so that one disappears. Of the
        // others, the 20 by 20 lies inside the first, and the two equal ones collapse to a single
        // entry rather than removing each other.
        Assert.Equal(new UIRect(60, 60, 40, 40), packer.Insert(40, 40, RectBestAreaFit));

        Assert.Equal(new[] { new UIRect(0, 0, 50, 50) }, packer.freeRectangles);
    }

    [Fact]
    public void ARectangleThatFitsNowhere_GivesZero_AndChangesNothing_UnlessTurned()
    {
        var packer = new WSpritePacker(10, 4, false);
        // A result of zero size is the sign for no room; callers must test for it, as nothing is
        // thrown.
        Assert.Equal(default, packer.Insert(4, 10, RectBestAreaFit));
        Assert.Equal(new[] { new UIRect(0, 0, 10, 4) }, packer.freeRectangles);
        Assert.Empty(packer.usedRectangles);

        packer.Init(10, 4, true);
        // Turned, 4 by 10 becomes 10 by 4 and fills the bin, so occupancy is 1 and no free space
        // remains.
        Assert.Equal(new UIRect(0, 0, 10, 4), packer.Insert(4, 10, RectBestAreaFit));
        Assert.Equal(1f, packer.Occupancy());
        Assert.Empty(packer.freeRectangles);
    }

    [Theory]
    [InlineData(RectBestShortSideFit, false)]
    [InlineData(RectBestLongSideFit, true)]
    [InlineData(RectBestAreaFit, false)]
    [InlineData(RectBottomLeftRule, true)]
    [InlineData(RectContactPointRule, false)]
    [InlineData(RectContactPointRule, true)]
    public void ABatch_PlacesWithoutOverlap_InsideTheBin_AndLeavesWhatDoesNotFit(WSpritePacker.FreeRectChoiceHeuristic method, bool rotations)
    {
        // The fixed seed repeats the same sizes, 1 to 19 a side, in every run.
        var random = new Random(7);
        var packer = new WSpritePacker(64, 64, rotations);
        var rects = Enumerable.Range(0, 40).Select(_ => new UIRect(0, 0, random.Next(1, 20), random.Next(1, 20))).ToList();
        var placed = new List<UIRect>();

        // The batch call takes placed rectangles out of rects and adds them to placed, so the two
        // counts must still sum to 40.
        packer.Insert(rects, placed, method);

        Assert.NotEmpty(placed);
        Assert.Equal(40, placed.Count + rects.Count);
        Assert.Equal(placed, packer.usedRectangles);
        for (var i = 0; i < placed.Count; i++)
        {
            Assert.True(placed[i].XMin >= 0 && placed[i].YMin >= 0 && placed[i].XMax <= 64 && placed[i].YMax <= 64);
            for (var j = i + 1; j < placed.Count; j++)
            {
                Assert.False(Overlaps(placed[i], placed[j]));
            }
        }

        var used = placed.Sum(r => r.Width * r.Height);
        Assert.Equal(used / 4096f, packer.Occupancy(), 5);
        // Tries each leftover again on a copy of the final state. The lists are copied so that one
        // try cannot change the packer or the next try.
        Assert.All(rects, r => Assert.Equal(default, new WSpritePacker(64, 64, rotations) { freeRectangles = packer.freeRectangles.ToList(), usedRectangles = packer.usedRectangles.ToList() }.Insert((int)r.Width, (int)r.Height, method)));
    }

    /// <summary>
    /// Width doubles first, then height, in turn: 9 by 8 goes through 4x4, 8x4 and 8x8 before 16x8
    /// holds it.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 4, 4)]
    [InlineData(5, 3, 8, 4)]
    [InlineData(6, 6, 8, 8)]
    [InlineData(9, 8, 16, 8)]
    public void PackTextures_StartsFromFourByFour_AndGrowsOneSideAtATime(int width, int height, int packedWidth, int packedHeight)
    {
        var target = new Texture(1, 1);
        var source = Painted(width, height, new RgbaColor(1, 0, 0, 1));

        var rects = WSpritePacker.PackTextures(target, new[] { source }, 0, 4096)!;

        Assert.Equal((packedWidth, packedHeight), (target.Width, target.Height));
        // Rectangles are fractions of the packed size: 5 by 3 in 8 by 4 gives 0.625 by 0.75.
        Assert.Equal(new UIRect(0, 0, (float)width / packedWidth, (float)height / packedHeight), rects[0]);
        Assert.Equal(new RgbaColor(1, 0, 0, 1), target.GetPixel(width - 1, height - 1));
        // The target is applied once, however many sizes had to be tried.
        Assert.Equal(1, target.ApplyCount);
    }

    [Fact]
    public void TwoPaddedTextures_EndAt256By128_PaddedOnBothSides()
    {
        var target = new Texture(1, 1);
        var a = Painted(64, 64, new RgbaColor(1, 0, 0, 1));
        var b = Painted(64, 64, new RgbaColor(0, 0, 1, 1));

        var rects = WSpritePacker.PackTextures(target, new[] { a, b }, 2, 4096)!;

        // With padding a texture takes 66 by 66, which leaves only 62 in a 128 by 128 bin, too
        // little for the second. At 256 wide the second starts at 66, and 66 / 256 = 0.2578125.
        Assert.Equal((256, 128), (target.Width, target.Height));
        Assert.Equal(new[] { new UIRect(0, 0, 0.25f, 0.5f), new UIRect(0.2578125f, 0, 0.25f, 0.5f) }, rects);
        // Column 63 is the first texture's last, 64 is padding, and 66 is where the second begins.
        Assert.Equal((new RgbaColor(1, 0, 0, 1), RgbaColor.Clear, new RgbaColor(0, 0, 1, 1)), (target.GetPixel(63, 63), target.GetPixel(64, 0), target.GetPixel(66, 0)));
    }

    [Fact]
    public void EmptyOrAbsentTextures_PackToAFourByFourTransparentTexture()
    {
        var target = Painted(2, 2, RgbaColor.White);

        Assert.Empty(WSpritePacker.PackTextures(target, Array.Empty<Texture?>(), 2, 64)!);
        var rects = WSpritePacker.PackTextures(target, new Texture?[] { null, null }, 2, 64)!;

        // An absent texture keeps its slot with a zero rectangle, so results still line up with
        // the input by index.
        Assert.Equal(new UIRect[2], rects);
        Assert.Equal((4, 4), (target.Width, target.Height));
        Assert.All(target.GetPixels(), p => Assert.Equal(RgbaColor.Clear, p));
    }

    [Theory]
    // Both padded: 5 x 5 leaves a 4-wide column and a 4-tall row, where the right padding (5 x 4) goes before the top (4 x 5).
    [InlineData(9, 9, 0f, 5f / 9, 4f / 9, 4f / 9)]
    // In a 4-wide bin the first takes its top padding (4 x 5), leaving only 4 x 4: the second goes unpadded.
    [InlineData(4, 9, 0f, 5f / 9, 1f, 4f / 9)]
    // In a 4-tall bin the first takes its right padding (5 x 4), before trying none at all.
    [InlineData(9, 4, 5f / 9, 0f, 4f / 9, 1f)]
    public void PaddingTries_GoBothThenRightThenTopThenNone(int width, int height, float x, float y, float w, float h)
    {
        var target = new Texture(1, 1);
        var textures = new[] { Painted(4, 4, RgbaColor.White), Painted(4, 4, RgbaColor.White) };

        var rects = WSpritePacker.PackTextures(target, textures, width, height, 1, 64)!;

        // The second rectangle's place reveals the padding the first one took: a start of 5 / 9 is
        // 4 pixels plus 1 of padding.
        Assert.Equal(new UIRect(x, y, w, h), rects[1]);
    }

    [Fact]
    public void ATextureThatFitsOnlyWithoutItsRightPadding_IsPlacedAtItsExactSize()
    {
        var target = new Texture(1, 1);
        var rects = WSpritePacker.PackTextures(target, new[] { Painted(4, 4, RgbaColor.White) }, 4, 8, 1, 64)!;

        Assert.Equal((4, 8), (target.Width, target.Height));
        // Padding is reserved but not reported: the height is 4 / 8, not 5 / 8.
        Assert.Equal(new UIRect(0, 0, 1, 0.5f), rects[0]);
    }

    /// <summary>
    /// In turn: two 40s need 80 on a side, one width is over the limit by itself, and a full 64 by
    /// 64 leaves no room for a single pixel.
    /// </summary>
    [Theory]
    [InlineData(64, 40, 40, 40, 40)]
    [InlineData(4096, 4097, 1, 1, 1)]
    [InlineData(64, 64, 64, 1, 1)]
    public void PackingThatNeedsMoreThanTheMaximum_GivesNone_AndLeavesTheTarget(int maxSize, int w1, int h1, int w2, int h2)
    {
        var target = Painted(2, 2, RgbaColor.White);

        Assert.Null(WSpritePacker.PackTextures(target, new[] { new Texture(w1, h1), new Texture(w2, h2) }, 0, maxSize));
        // Failure is reported as null before the target is resized, repainted or applied.
        Assert.Equal((2, 2, 0), (target.Width, target.Height, target.ApplyCount));
        Assert.All(target.GetPixels(), p => Assert.Equal(RgbaColor.White, p));
    }

    private static Texture Painted(int width, int height, RgbaColor color)
    {
        var texture = new Texture(width, height);
        texture.SetPixels(Enumerable.Repeat(color, width * height).ToArray());
        return texture;
    }

    /// <summary>
    /// Strict comparisons let rectangles share an edge: one ending at x = 10 and one starting there
    /// do not overlap.
    /// </summary>
    private static bool Overlaps(UIRect a, UIRect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}
