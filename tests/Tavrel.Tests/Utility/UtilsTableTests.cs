/*
 * Tests the Utils helpers that map plain input to output, mostly as tables of values, and then
 * those that depend on the screen. The first class needs no world. The second creates one per case
 * with a device profile, because its helpers read the screen size, the density and the main
 * camera.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Tavrel.Tests.Support;
using Tavrel.Utility;

namespace Tavrel.Tests.Utility;

public class UtilsTableTests
{
    [Theory]
    [InlineData(5, 5, 10, false)]
    [InlineData(10, 5, 10, true)]
    [InlineData(6, 5, 10, true)]
    [InlineData(11, 5, 10, false)]
    public void InRange_ExcludesTheLowerBound_IncludesTheUpper(int test, int min, int max, bool expected) =>
        Assert.Equal(expected, Utils.InRange(test, min, max));

    /// <summary>
    /// For 12 and 18 the first common divisor on the way down from 12 is 6. A start of 0 or below
    /// leaves nothing to try, so 0 and 5 give 1, where Euclid's method would give 5.
    /// </summary>
    [Theory]
    [InlineData(12, 18, 6)]
    [InlineData(1, 7, 1)]
    [InlineData(0, 5, 1)]
    [InlineData(7, 13, 1)]
    [InlineData(-4, 8, 1)]
    [InlineData(9, 9, 9)]
    public void GCD_TriesFromTheSmallerDownToTwo(int a, int b, int expected) => Assert.Equal(expected, Utils.GCD(a, b));

    /// <summary>
    /// Characters are escaped by their UTF-8 bytes, so é becomes the two escapes %c3%a9. A space
    /// becomes %20 and not a plus sign, while a real plus becomes %2b.
    /// </summary>
    [Theory]
    [InlineData("a b+c", "a%20b%2bc")]
    [InlineData("Az09-._~*()", "Az09-._~*()")]
    [InlineData("@&;:<>=?\"'/\\!#%$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("é\t", "%c3%a9%09")]
    [InlineData("", "")]
    public void EscapeURL_EscapesBytesAsLowerHex_AndSpacesAsPercent20(string text, string expected) =>
        Assert.Equal(expected, Utils.EscapeURL(text));

    [Fact]
    public void ColorValue_PutsRedHighestAndAlphaLowest_AndRoundTrips()
    {
        var red = Utils.ColorValue(new RgbaColor(1, 0, 0, 1));
        Assert.Equal(0xFF0000FFu, red);
        // Channels are clamped first: 2 counts as 1 and gives FF, and -1 counts as 0 and gives 00.
        Assert.Equal(0xFFFFFF00u, Utils.ColorValue(new RgbaColor(2, 1, 1, -1)));
        // The bytes 00, FF, 00 and 80 are red, green, blue and alpha; 80 is 128, hence 128/255.
        Assert.Equal(new RgbaColor(0, 1, 0, 128 / 255f), Utils.GetColorFromValue(0x00FF0080u));
    }

    [Fact]
    public void CompareLists_MatchesInAnyOrder_AndConsumesBoth()
    {
        var a = new List<int> { 1, 2, 2 };
        var b = new List<int> { 2, 1, 2 };
        Assert.True(Utils.CompareLists(a, b));
        // Matching empties both lists, so a caller that still needs them must pass copies.
        Assert.Empty(a);
        Assert.Empty(b);
        // Duplicates count: the second 1 finds no partner left.
        Assert.False(Utils.CompareLists(new List<int> { 1, 1 }, new List<int> { 1, 2 }));
        Assert.False(Utils.CompareLists(new List<int> { 1 }, new List<int> { 1, 1 }));
    }

    [Fact]
    public void MapAndFilter_WorkOnLists()
    {
        var doubled = Utils.Map<int, int>(new List<int> { 1, 2, 3 }, x => x * 2);
        Assert.Equal(new[] { 2, 4, 6 }, doubled);
        var list = new List<int> { 1, 2, 3, 4 };
        // The predicate picks what to remove, not what to keep, and the list is changed in place.
        Utils.Filter(list, x => x % 2 == 0);
        Assert.Equal(new[] { 1, 3 }, list);
        int x = 1, y = 2;
        Utils.SwapValue(ref x, ref y);
        Assert.Equal((2, 1), (x, y));
    }

    [Fact]
    public void ConvertToJsonString_WritesDictionariesListsStringsAndBooleans()
    {
        var data = new Dictionary<string, object> { ["a"] = new List<object> { "x", true, 3 }, ["b"] = 1.5 };
        Assert.Equal("{\"a\":[\"x\",true,3],\"b\":1.5}", Utils.ConvertToJsonString(data, false));
        // With true, the quotes are escaped by backslashes so that the text can sit inside another
        // string.
        Assert.Equal("{\\\"k\\\":\\\"v\\\"}", Utils.ConvertToJsonString(new Dictionary<string, object> { ["k"] = "v" }, true));
    }

    /// <summary>
    /// The carriage return stays in the last field of its row, and the line feed at the end opens a
    /// third row with one empty field.
    /// </summary>
    [Fact]
    public void ParseCSVFile_SplitsAtLineFeedsOnly_KeepingEmptyFields()
    {
        var rows = Utils.ParseCSVFile("a,b\r\n,c\n", ',');
        Assert.Equal(3, rows.Count);
        Assert.Equal(new[] { "a", "b\r" }, rows[0]);
        Assert.Equal(new[] { string.Empty, "c" }, rows[1]);
        Assert.Equal(new[] { string.Empty }, rows[2]);
    }

    [Fact]
    public void SmallRules_EaseRotateMd5AndLowerCase()
    {
        // Both are cubic: 0.5 cubed is 0.125, and easing out is one minus the cube of what
        // remains, 0.875.
        Assert.Equal(0.125f, Utils.EaseIn(0.5f));
        Assert.Equal(0.875f, Utils.EaseOut(0.5f));
        // A positive angle turns counterclockwise, from the X axis to the Y axis. The comparison
        // is to five decimals because sine and cosine are rounded.
        var rotated = Utils.Rotate(new Vector2(1, 0), 90);
        Assert.Equal(0f, rotated.X, 5);
        Assert.Equal(1f, rotated.Y, 5);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utils.CalculateMD5Hash("abc"));
        // Text outside ASCII is hashed as a question mark, so different texts can share a hash.
        Assert.Equal(Utils.CalculateMD5Hash("?"), Utils.CalculateMD5Hash("é"));
        Assert.Equal('a', Utils.CharToLower('A'));
        // Only ASCII letters are lowered; an accented capital comes back unchanged.
        Assert.Equal('É', Utils.CharToLower('É'));
    }

    [Fact]
    public void RandomString_DrawsFromLettersAndDigits()
    {
        var text = Utils.RandomString(200);
        Assert.Equal(200, text.Length);
        Assert.All(text, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
        Assert.Equal(string.Empty, Utils.RandomString(0));
    }
}

public class UtilsScreenTests : GameTest
{
    /// <summary>
    /// 2560 by 1600 at 320 dpi has a diagonal of about 9.4 inches, 1280 by 720 only about 4.6. The
    /// 799 row is large enough in inches but one pixel short, and a density of 0 gives false.
    /// </summary>
    [Theory]
    [InlineData(2560, 1600, 320f, true)]
    [InlineData(1280, 720, 320f, false)]
    [InlineData(799, 799, 50f, false)]
    [InlineData(1600, 2560, 320f, true)]
    [InlineData(2560, 1600, 0f, false)]
    public void IsTablet_NeedsALongSideOf800AndADiagonalOf6Point5Inches(int width, int height, float dpi, bool expected)
    {
        using var world = CreateWorld(new DeviceProfile { ScreenWidth = width, ScreenHeight = height, ScreenDpi = dpi });
        Assert.Equal(expected, Utils.IsTablet());
    }

    [Theory]
    [InlineData(1080, 2160, true)]
    [InlineData(1080, 1920, false)]
    public void IsLongScreenDevice_HeightOverWidthOfAtLeastTwo(int width, int height, bool expected)
    {
        using var world = CreateWorld(new DeviceProfile { ScreenWidth = width, ScreenHeight = height });
        Assert.Equal(expected, Utils.IsLongScreenDevice());
    }

    [Fact]
    public void WorldSizeAndScales_FollowTheMainCameraAndTheReferenceScreen()
    {
        using var world = CreateWorld(new DeviceProfile { ScreenWidth = 540, ScreenHeight = 960 });
        // Without a main camera the width is 0 and nothing is thrown.
        Assert.Equal(0f, Utils.WorldWidth);
        var camera = new EngineObject("cam").AddComponent<Camera>();
        camera.IsMain = true;
        // The orthographic size is half the height, so the world is 10 high and, at an aspect of
        // 0.5, 5 wide.
        camera.OrthographicSize = 5;
        camera.Aspect = 0.5f;

        Assert.Equal(5f, Utils.WorldWidth);
        Assert.Equal(10f, Utils.WorldHeight);
        Assert.Equal(0.5f, Utils.XScale);
        Assert.Equal(0.5f, Utils.YScale);
    }
}
