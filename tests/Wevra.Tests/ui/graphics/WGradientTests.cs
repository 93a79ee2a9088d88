/*
 * Checks the mesh that a WGradient leaves behind when it sits on the same object as a WImage. The
 * image has no sprite and measures 100 x 50 from the canvas origin, so before any cut it is one
 * quad with an area of 5000. Tests that look at the mesh set the gradient up first and then call
 * ImageFixture.Mesh, which rebuilds it; a later change shows only after another call.
 */
using System.Numerics;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Wevra.GameEngine.UI;
using Wevra.GameEngine.UI.Effects;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.UI.Graphics;

public class WGradientTests : EngineTest
{
    private static readonly RgbaColor Red = new(1, 0, 0, 1);
    private readonly WImage _image;
    private readonly WGradient _gradient;

    /// <summary>
    /// xUnit creates a new instance for each test case, so settings changed on the gradient do not
    /// carry over.
    /// </summary>
    public WGradientTests()
    {
        _image = ImageFixture.Image(new Vector2(100, 50));
        _gradient = _image.Owner.AddComponent<WGradient>();
    }

    [Fact]
    public void AHorizontalGradient_RunsFromTheLeftEdgeToTheRight_WithoutNewVertices()
    {
        var mesh = ImageFixture.Mesh(_image);

        Assert.Equal(4, mesh.Vertices.Count);
        // The corners lie only at x = 0 and x = 100, so they take the two end colours of the
        // gradient's default keys unmixed.
        Assert.All(mesh.Vertices, v => Assert.Equal(v.Position.X == 0 ? RgbaColor.Black : RgbaColor.White, v.Color.ToColor()));
    }

    [Theory]
    [InlineData(WGradient.Type.Vertical)]
    [InlineData(WGradient.Type.Diagonal)]
    public void VerticalAndDiagonalGradients_StartAtTheTop(WGradient.Type type)
    {
        _gradient.GradientType = type;
        var mesh = ImageFixture.Mesh(_image);

        // These two corners are the first and last points of both directions, so one check serves
        // both types. Single also fails if a corner is doubled.
        var topLeft = mesh.Vertices.Single(v => v.Position == new Vector3(0, 50, 0));
        var bottomRight = mesh.Vertices.Single(v => v.Position == new Vector3(100, 0, 0));
        Assert.Equal((RgbaColor.Black, RgbaColor.White), (topLeft.Color.ToColor(), bottomRight.Color.ToColor()));
    }

    [Fact]
    public void AKeyInsideTheShape_CutsEveryTriangleThere_KeepingTheArea_AndTheCutTakesTheKeysColour()
    {
        Keys(new GradientColorKey(RgbaColor.Black, 0), new GradientColorKey(Red, 0.5f), new GradientColorKey(RgbaColor.White, 1));
        var mesh = ImageFixture.Mesh(_image);

        Assert.True(mesh.Vertices.Count > 4);
        // Area adds absolute triangle areas, so a gap would lower the sum and an overlap would
        // raise it.
        Assert.Equal(5000f, ImageFixture.Area(mesh), 2);
        AssertNoTriangleCrosses(mesh, 50f, v => v.X);
        Assert.All(mesh.Vertices.Where(v => v.Position.X == 50), v => Assert.Equal(Red, v.Color.ToColor()));
    }

    [Fact]
    public void AVerticalStop_IsMeasuredDownFromTheTop()
    {
        _gradient.GradientType = WGradient.Type.Vertical;
        Keys(new GradientColorKey(RgbaColor.Black, 0), new GradientColorKey(Red, 0.2f), new GradientColorKey(RgbaColor.White, 1));
        var mesh = ImageFixture.Mesh(_image);

        // A key at 0.2 lies 0.2 x 50 = 10 units below the top edge, at y = 40; measured from the
        // bottom it would be y = 10.
        AssertNoTriangleCrosses(mesh, 40f, v => v.Y);
        Assert.Contains(mesh.Vertices, v => v.Position.Y == 40f && v.Color.ToColor() == Red);
        Assert.Equal(5000f, ImageFixture.Area(mesh), 2);
    }

    [Fact]
    public void KeysLessThanTwoUnitsApart_GiveOneStop()
    {
        // The red keys fall at x = 50 and x = 51, one unit apart, and only the first becomes a
        // cut.
        Keys(new GradientColorKey(RgbaColor.Black, 0), new GradientColorKey(Red, 0.5f), new GradientColorKey(Red, 0.51f), new GradientColorKey(RgbaColor.White, 1));
        var mesh = ImageFixture.Mesh(_image);

        Assert.Equal(new[] { 0f, 50f, 100f }, mesh.Vertices.Select(v => v.Position.X).Distinct().Order());
    }

    [Fact]
    public void AlphaKeysCutToo_AndAnUnmodifiedMeshOnlyRecolours()
    {
        // Only the alpha keys are replaced here; the one at 0.25 cuts at x = 25.
        _gradient.EffectGradient.AlphaKeys = new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 0.25f), new GradientAlphaKey(1, 1) };
        Assert.Contains(ImageFixture.Mesh(_image).Vertices, v => v.Position.X == 25f && v.Color.A == 0);

        _gradient.ModifyVertices = false;
        Assert.Equal(4, ImageFixture.Mesh(_image).Vertices.Count);
    }

    [Theory]
    [InlineData(0.1f, 5f)]
    [InlineData(0f, 3f)]
    public void KeysOutsideTheStretchedWindow_AddNoVertices(float offset, float stretch)
    {
        // Unmoved, the red key would cut at x = 20. Both rows push it outside the shape, leaving
        // the plain quad.
        Keys(new GradientColorKey(RgbaColor.Black, 0), new GradientColorKey(Red, 0.2f), new GradientColorKey(RgbaColor.White, 1));
        _gradient.Offset = offset;
        _gradient.Stretch = stretch;

        Assert.Equal(4, ImageFixture.Mesh(_image).Vertices.Count);
    }

    [Fact]
    public void ADisabledGradient_LeavesTheMeshAlone()
    {
        _gradient.Enabled = false;
        Assert.All(ImageFixture.Mesh(_image).Vertices, v => Assert.Equal(RgbaColor.White, v.Color.ToColor()));
    }

    [Fact]
    public void BlendColor_MultipliesEachChannel() =>
        Assert.Equal(new RgbaColor(0.25f, 0f, 0.5f, 0.5f), WGradient.BlendColor(new RgbaColor(0.5f, 1f, 1f, 0.5f), new RgbaColor(0.5f, 0f, 0.5f, 1f)));

    private void Keys(params GradientColorKey[] keys) => _gradient.EffectGradient = new ColorGradient { ColorKeys = keys };

    /// <summary>
    /// A triangle crosses when it has corners on both sides of the stop. Corners within 0.001 of it
    /// count as lying on it, which absorbs rounding.
    /// </summary>
    private static void AssertNoTriangleCrosses(UIMesh mesh, float stop, Func<Vector3, float> axis)
    {
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var values = Enumerable.Range(0, 3).Select(j => axis(mesh.Vertices[mesh.Indices[i + j]].Position)).ToArray();
            Assert.False(values.Min() < stop - 0.001f && values.Max() > stop + 0.001f, $"triangle {i / 3} crosses {stop}");
        }
    }
}
