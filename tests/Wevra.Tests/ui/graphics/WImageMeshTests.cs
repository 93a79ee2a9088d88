/*
 * Checks the geometry WImage builds for its simple, sliced, filled and tiled types. Tests make an
 * image with ImageFixture.Image, set its fields and then call Mesh, which rebuilds and returns the
 * renderer's mesh, so each change needs a new call. Positions run from (0, 0) to the image's size
 * unless a test moves the pivot. Quads do not share vertices, so vertex counts are four times the
 * number of quads; within a quad, vertex 0 is the lower-left corner and vertex 2 the upper-right.
 */
using System.Numerics;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Wevra.Core.WLogger;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Platform;
using static Wevra.Tests.UI.Graphics.ImageFixture;

namespace Wevra.Tests.UI.Graphics;

public class WImageMeshTests : EngineTest
{
    [Fact]
    public void WithoutASprite_TheBaseQuadInTheColour()
    {
        var image = Image(new Vector2(40, 20));
        image.Color = new RgbaColor(1f, 0f, 0f, 1f);

        var mesh = Mesh(image);

        Assert.Equal(4, mesh.Vertices.Count);
        Assert.All(mesh.Vertices, v => Assert.Equal(new Rgba32(255, 0, 0, 255), v.Color));
        Assert.Equal(new Vector3(40, 20, 0), mesh.Vertices[2].Position);
    }

    [Fact]
    public void Simple_PreservesTheAspectAboutThePivot_AndCutsThePadding()
    {
        var texture = new Texture(200, 100);
        // Padding is given as left, bottom, right, top in sprite pixels: 20 of 200 across and 10
        // of 100 at the top.
        var sprite = new Sprite(texture, 0, 0, 200, 100, Vector2.Zero) { Padding = new Vector4(20, 0, 0, 10) };
        var image = Image(new Vector2(100, 100), sprite);
        // With the pivot in the middle, x runs from -50 to 50, and the height lost to the 2:1
        // aspect comes off top and bottom equally.
        image.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        image.preserveAspect = true;

        var mesh = Mesh(image);

        // The drawn area is 100 x 50, centred: y from -25 to 25; the padding trims 10 % left and 10 % top.
        Assert.Equal(new Vector3(-40, -25, 0), mesh.Vertices[0].Position);
        // The trims follow the drawn size, not the sprite's: 10 % of 100 moves the left edge from
        // -50 to -40, and 10 % of 50 moves the top from 25 to 20.
        Assert.Equal(new Vector3(50, 20, 0), mesh.Vertices[2].Position);
        Assert.Equal(new Vector2(0.1f, 0f), mesh.Vertices[0].Uv0);
    }

    [Fact]
    public void Simple_TheSpriteMesh_IsStretchedOverTheRectangle()
    {
        var texture = new Texture(100, 100);
        // The sprite's vertices are relative to its pivot, with the whole sprite one unit wide and
        // high. Adding the pivot brings them into 0 to 1, and the rectangle's size scales them:
        // (0.75 + 0.25) x 200 = 200 and (0.5 + 0.5) x 50 = 50.
        var sprite = new Sprite(texture, 0, 0, 100, 100, new Vector2(0.25f, 0.5f))
        {
            Vertices = new[] { new Vector2(-0.25f, -0.5f), new Vector2(0.75f, 0.5f), new Vector2(-0.25f, 0.5f) },
            Uv = new[] { Vector2.Zero, Vector2.One, new Vector2(0, 1) },
            Triangles = new[] { 0, 2, 1 },
        };
        var image = Image(new Vector2(200, 50), sprite);
        image.useSpriteMesh = true;

        var mesh = Mesh(image);

        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(200, 50, 0), new Vector3(0, 50, 0) }, mesh.Vertices.Select(v => v.Position));
        Assert.Equal(new[] { 0, 2, 1 }, mesh.Indices);
    }

    [Fact]
    public void Sliced_NineQuads_EightWithoutTheCentre_OneWithoutABorder()
    {
        // The border is left, bottom, right, top, and keeps its size in the rectangle. The cuts
        // are therefore at x = 10 and 300 - 30 = 270, and at y = 20 and 200 - 40 = 160.
        var image = Image(new Vector2(300, 200), Sprite(100, 100, new Vector4(10, 20, 30, 40)));
        image.type = WImage.Type.Sliced;

        var nine = Mesh(image);
        Assert.Equal(36, nine.Vertices.Count);
        Assert.Equal(new[] { 0f, 10f, 270f, 300f }, nine.Vertices.Select(v => v.Position.X).Distinct().Order());
        Assert.Equal(new[] { 0f, 20f, 160f, 200f }, nine.Vertices.Select(v => v.Position.Y).Distinct().Order());

        image.fillCenter = false;
        Assert.Equal(32, Mesh(image).Vertices.Count);

        // fillCenter is still false here, yet the quad is drawn: without a border the setting does
        // not remove it.
        image.sprite = Sprite();
        Assert.Equal(4, Mesh(image).Vertices.Count);
    }

    [Fact]
    public void Sliced_BordersWiderThanTheRectangle_AreShrunkToFit()
    {
        // The side borders need 30 + 10 = 40 units but only 20 are there, so both are halved to 15
        // and 5. They meet at x = 15, which leaves the middle column no width and only three
        // distinct positions.
        var image = Image(new Vector2(20, 200), Sprite(100, 100, new Vector4(30, 0, 10, 0)));
        image.type = WImage.Type.Sliced;

        var xs = Mesh(image).Vertices.Select(v => v.Position.X).Distinct().Order();

        Assert.Equal(new[] { 0f, 15f, 20f }, xs);
    }

    [Theory]
    [InlineData(WImage.FillMethod.Horizontal)]
    [InlineData(WImage.FillMethod.Vertical)]
    [InlineData(WImage.FillMethod.Radial90)]
    [InlineData(WImage.FillMethod.Radial180)]
    [InlineData(WImage.FillMethod.Radial360)]
    public void Filled_BelowTheSmallestAmountDrawsNothing_AndOneDrawsTheWholeQuad(WImage.FillMethod method)
    {
        var image = Image(new Vector2(100, 100), Sprite());
        image.type = WImage.Type.Filled;
        image.fillMethod = method;

        // Half of the smallest amount that still draws, which is the 0.001 used further down.
        image.fillAmount = 0.0005f;
        Assert.Empty(Mesh(image).Vertices);

        image.fillAmount = 1f;
        var whole = Mesh(image);
        Assert.Equal(4, whole.Vertices.Count);
        Assert.Equal(10000f, Area(whole), 1);

        image.fillAmount = 0.001f;
        // A horizontal fill covers 10 units here, while the radial ones give thin wedges whose
        // area only roughly follows the amount; the range leaves room for both.
        Assert.InRange(Area(Mesh(image)), 0f, 30f);
        image.fillAmount = 0.999f;
        Assert.InRange(Area(Mesh(image)), 9900f, 10000f);
    }

    [Theory]
    [InlineData(WImage.FillMethod.Horizontal, 0, true, 0.3f)]
    [InlineData(WImage.FillMethod.Vertical, 1, true, 0.3f)]
    [InlineData(WImage.FillMethod.Radial90, 0, true, 0.5f)]
    [InlineData(WImage.FillMethod.Radial90, 3, false, 0.5f)]
    [InlineData(WImage.FillMethod.Radial180, 0, true, 0.5f)]
    [InlineData(WImage.FillMethod.Radial180, 1, false, 0.25f)]
    [InlineData(WImage.FillMethod.Radial180, 3, true, 0.75f)]
    [InlineData(WImage.FillMethod.Radial360, 0, true, 0.25f)]
    [InlineData(WImage.FillMethod.Radial360, 2, false, 0.5f)]
    [InlineData(WImage.FillMethod.Radial360, 1, true, 0.625f)]
    public void Filled_CoversTheAmountsShare_AtAnglesThatCutAlongDiagonalsOrAxes(WImage.FillMethod method, int origin, bool clockwise, float amount)
    {
        var image = Image(new Vector2(100, 100), Sprite());
        image.type = WImage.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;

        // A radial amount is a share of the angle, so it equals a share of the area only where the
        // cut runs along an edge or a diagonal of the part it crosses. Radial180 at 0.75 fills one
        // 50 x 100 half and cuts the other along its diagonal: 5000 + 2500. Radial360 at 0.625
        // fills two 50 x 50 quarters and half of a third: 5000 + 1250. Other amounts would need
        // their own expected area.
        Assert.Equal(10000f * amount, Area(Mesh(image)), 1);
    }

    [Fact]
    public void Filled_Horizontal_FromTheRight_CutsPositionsAndUvs()
    {
        var image = Image(new Vector2(200, 100), Sprite());
        image.type = WImage.Type.Filled;
        image.fillMethod = WImage.FillMethod.Horizontal;
        image.fillOrigin = (int)WImage.OriginHorizontal.Right;
        // A quarter of 200 is 50 units, kept at the right: x from 150 to 200, with u cut in step
        // from 0.75 to 1.
        image.fillAmount = 0.25f;

        var mesh = Mesh(image);

        Assert.Equal((150f, 0.75f), (mesh.Vertices[0].Position.X, mesh.Vertices[0].Uv0.X));
        Assert.Equal((200f, 1f), (mesh.Vertices[2].Position.X, mesh.Vertices[2].Uv0.X));
    }

    [Fact]
    public void Radial90_ClockwiseFromTheBottomLeft_ThirtyDegreesCutsTheTopEdge()
    {
        var image = Image(new Vector2(100, 100), Sprite());
        image.type = WImage.Type.Filled;
        image.fillMethod = WImage.FillMethod.Radial90;
        image.fillAmount = 1f / 3f;

        var mesh = Mesh(image);

        // A third of the quarter turn, clockwise from the top edge: the cut meets the top at tan(30°) of the width.
        var top = mesh.Vertices.Where(v => Math.Abs(v.Position.Y - 100) < 0.01f).Select(v => v.Position.X).Max();
        Assert.Equal(100f * MathF.Tan(MathF.PI / 6), top, 2);
        // The filled part is a triangle with legs of 100 and about 57.7, so its area is about
        // 2887, not a third of the square.
        Assert.Equal(100f * 100f * MathF.Tan(MathF.PI / 6) / 2f, Area(mesh), 0);
    }

    [Fact]
    public void Tiled_ARepeatingBorderlessTexture_IsOneQuadWithStretchedUvs()
    {
        // The texture repeats by itself, so uvs above 1 do the tiling: 250 / 100 = 2.5 across and
        // 100 / 50 = 2 up.
        var image = Image(new Vector2(250, 100), Sprite(100, 50, wrap: TextureWrap.Repeat));
        image.type = WImage.Type.Tiled;

        var mesh = Mesh(image);

        Assert.Equal(4, mesh.Vertices.Count);
        Assert.Equal(new Vector2(2.5f, 2f), mesh.Vertices[2].Uv0);
        // With no border there is nothing besides the centre, so leaving it out empties the mesh.
        image.fillCenter = false;
        Assert.Empty(Mesh(image).Vertices);
    }

    [Fact]
    public void Tiled_AClampedTexture_IsOneQuadPerTile_TheLastClipped()
    {
        var image = Image(new Vector2(250, 100), Sprite(100, 100));
        image.type = WImage.Type.Tiled;

        var mesh = Mesh(image);

        // Three tiles of 100, 100 and 50 units in one row. Vertex 10 is the upper-right corner of
        // the third, whose u stops at 0.5 because only half the tile fits.
        Assert.Equal(12, mesh.Vertices.Count);
        Assert.Equal(new Vector3(250, 100, 0), mesh.Vertices[10].Position);
        Assert.Equal(0.5f, mesh.Vertices[10].Uv0.X, 4);
    }

    [Fact]
    public void Tiled_WithABorder_AddsEdgesAndCorners()
    {
        var image = Image(new Vector2(220, 220), Sprite(100, 100, new Vector4(10, 10, 10, 10)));
        image.type = WImage.Type.Tiled;

        // Tiles of 80 across a 200 span: 3 x 3 centre tiles, 3 per edge, 4 corners.
        Assert.Equal((9 + 12 + 4) * 4, Mesh(image).Vertices.Count);
        image.fillCenter = false;
        Assert.Equal((12 + 4) * 4, Mesh(image).Vertices.Count);
    }

    [Fact]
    public void Tiled_TooManyTiles_LogsTheObject_AndKeepsTheTileAspectWithinTheBudget()
    {
        // At full size this would take 1000 x 250 tiles, or a million vertices. The name is given
        // because the logged error must contain it.
        var image = Image(new Vector2(4000, 1000), Sprite(4, 4), "wall");
        image.type = WImage.Type.Tiled;

        var mesh = Mesh(image);

        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("\"wall\"") && l.Message.Contains("tile"));
        Assert.InRange(mesh.Vertices.Count, 60000, 65000);
        // Neighbouring tiles share an edge position, so there is one more distinct x than there
        // are columns; rounding merges values that differ only by float error.
        var columns = mesh.Vertices.Select(v => MathF.Round(v.Position.X, 1)).Distinct().Count() - 1;
        var rows = mesh.Vertices.Select(v => MathF.Round(v.Position.Y, 1)).Distinct().Count() - 1;
        // The tiles are square, so enlarging them evenly keeps the rectangle's 4:1 ratio between
        // columns and rows.
        Assert.InRange(columns / (float)rows, 3.9f, 4.1f);
    }

    [Fact]
    public void Tiled_BordersOnly_WithNoRoomBetweenTopAndBottom_StaysWithinTheBudgetWithoutDividingByZero()
    {
        // The top and bottom borders of 10 use up the whole height of 20, so the side edges have
        // no length to tile. Across, the 2-pixel middle of the sprite would repeat 49,995 times on
        // each long edge, far over the budget.
        var image = Image(new Vector2(100000, 20), Sprite(12, 12, new Vector4(5, 10, 5, 10)), "strip");
        image.type = WImage.Type.Tiled;
        image.fillCenter = false;

        var mesh = Mesh(image);

        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("\"strip\""));
        // The lower bound shows that the long edges get nearly the whole budget, though the count
        // up the sides is zero.
        Assert.InRange(mesh.Vertices.Count, 64000, 65000);
        // A division by zero would show up as an infinite or NaN position or uv.
        Assert.All(mesh.Vertices, v => Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Uv0.X)));
    }

    [Fact]
    public void Tiled_BordersOnly_TooManyTiles_KeepsTheirRatio()
    {
        // Edge tiles are 12 - 5 - 5 = 2 units long, so full tiling needs 14,995 across and 4,995
        // up, each on two sides: about 160,000 vertices with the corners.
        var image = Image(new Vector2(30000, 10000), Sprite(12, 12, new Vector4(5, 5, 5, 5)));
        image.type = WImage.Type.Tiled;
        image.fillCenter = false;

        var mesh = Mesh(image);

        // Three edge tiles across for each one up; the two counts together use the budget.
        var quads = mesh.Vertices.Count / 4;
        // Along y = 0, n edge tiles give n + 1 distinct positions, and the outer ends of the two
        // corners add two more, hence the 3 taken off.
        var bottom = mesh.Vertices.Where(v => v.Position.Y == 0f).Select(v => MathF.Round(v.Position.X, 1)).Distinct().Count() - 3;
        Assert.InRange(quads, 16000, 16250);
        // About 16,250 quads over two pairs of sides leave some 8,120 for one bottom and one side
        // edge together; three quarters of that is about 6,090.
        Assert.InRange(bottom, 6050, 6100);
    }
}
