/*
 * Checks that WParticleSystem draws the particles of a ParticleSystem on the same object as quads
 * in a canvas mesh. Make adds the system, its renderer and the drawer in that order; tests then
 * place particles by hand and read vertices through Mesh, or run whole frames to see time advance.
 * Particles are given as position, rotation in degrees, colour, size, remaining lifetime and full
 * lifetime.
 */
using System.Numerics;
using Platform.Engine.Effects;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Effects;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.UI.Graphics;

public class WParticleSystemTests : EngineTest
{
    private static readonly RgbaColor Tint = new(1, 0.5f, 0, 1);
    private readonly UIRectangle _rect;

    public WParticleSystemTests()
    {
        _rect = UiObjects.Rect(UiObjects.Canvas(), new Vector2(100, 100), new Vector2(10, 10), "particles");
    }

    [Fact]
    public void WithoutAParticleSystem_TheComponentDisablesItself()
    {
        // The object has no ParticleSystem here, so initialisation fails, and calling it again by
        // hand fails in the same way.
        var drawer = _rect.Owner.AddComponent<WParticleSystem>();

        Assert.False(drawer.Enabled);
        Assert.False(drawer.Initialize());
    }

    [Fact]
    public void Initialising_SwitchesTheSystemsRendererOff_AndMakesTheAdditiveMaterial()
    {
        var (system, drawer) = Make();
        var renderer = _rect.Owner.GetComponent<ParticleSystemRenderer>()!;

        // The drawer puts the particles into the canvas mesh, so the system's own renderer, if
        // left on, would draw them a second time.
        Assert.False(renderer.Enabled);
        Assert.Equal((WParticleSystem.ShaderName, WParticleSystem.MaterialName), (drawer.Material.Shader.Name, drawer.Material.Name));
        Assert.Same(Texture.WhiteTexture, drawer.MainTexture);
        Assert.Equal(ParticleScalingMode.Hierarchy, system.Main.ScalingMode);
    }

    [Fact]
    public void AnUnrotatedParticle_IsAnAxisAlignedSquareOfItsSize_InItsColour()
    {
        var (system, drawer) = Make();
        // Half the size of 4 is 2, so the square around (10, 20) runs from 8 to 12 and from 18 to
        // 22. The corners go lower left, upper left, upper right, lower right, and the texture
        // coordinates follow the same order.
        system.SetParticles(new[] { new Particle(new Vector3(10, 20, 0), 0, Tint, 4, 1, 1) }, 1);
        var mesh = Mesh(drawer);

        Assert.Equal(new[] { new Vector3(8, 18, 0), new Vector3(8, 22, 0), new Vector3(12, 22, 0), new Vector3(12, 18, 0) }, mesh.Vertices.Select(v => v.Position));
        Assert.Equal(new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX }, mesh.Vertices.Select(v => v.Uv0));
        Assert.All(mesh.Vertices, v => Assert.Equal(Rgba32.From(Tint), v.Color));
        Assert.Equal(2, mesh.TriangleCount);
    }

    [Fact]
    public void ARotatedParticle_TurnsItsCornersClockwise()
    {
        var (system, drawer) = Make();
        system.SetParticles(new[] { new Particle(Vector3.Zero, 90, Tint, 2, 1, 1) }, 1);
        var first = Mesh(drawer).Vertices[0].Position;

        // Turned by -90 degrees, the lower-left corner comes to the upper left.
        Assert.Equal(-1f, first.X, 4);
        Assert.Equal(1f, first.Y, 4);
    }

    /// <summary>
    /// The age is 1 minus the remaining share. Over the whole 2 x 2 sheet, age 0.5 gives frame 2,
    /// column 0 of row 1; age 0.3 gives frame 1 (0.3 x 4 = 1.2), column 1 of row 0. In a single row
    /// there are two frames, so age 0.5 gives column 1 of the fixed row 1.
    /// </summary>
    [Theory]
    [InlineData(ParticleSheetAnimation.WholeSheet, 0.5f, 0f, 0.5f)]
    [InlineData(ParticleSheetAnimation.WholeSheet, 0.7f, 0.5f, 0f)]
    [InlineData(ParticleSheetAnimation.SingleRow, 0.5f, 0.5f, 0.5f)]
    public void TheTextureSheet_PicksTheFrameOfTheParticlesAge(ParticleSheetAnimation animation, float remaining, float u, float v)
    {
        var (system, drawer) = Make(sheet: s =>
        {
            s.Enabled = true;
            s.NumTilesX = s.NumTilesY = 2;
            s.Animation = animation;
            s.RowIndex = 1;
        });
        system.SetParticles(new[] { new Particle(Vector3.Zero, 0, Tint, 2, remaining, 1) }, 1);

        Assert.Equal(new Vector2(u, v), Mesh(drawer).Vertices[0].Uv0);
    }

    [Fact]
    public void EachFrame_AdvancesTheSystemInUnscaledTime_AndSpentParticlesLeaveTheMesh()
    {
        var (system, drawer) = Make();
        system.SetParticles(new[] { new Particle(Vector3.Zero, 0, Tint, 2, 0.15f, 1) }, 1);
        // Scaled time stands still, so whatever ages the particle must be unscaled time. Its 0.15
        // outlasts the first frame of 0.1 but not the second.
        World.Clock.TimeScale = 0f;

        World.RunFrame(Frame);
        Assert.Equal(4, drawer.CanvasRenderer.Mesh!.Vertices.Count);
        World.RunFrame(Frame);
        Assert.Empty(drawer.CanvasRenderer.Mesh!.Vertices);
        Assert.Equal(0.2f, system.SimulatedTime, 4);
    }

    [Fact]
    public void AnotherMainTexture_IsTakenUpOnTheNextFrame()
    {
        var (_, drawer) = Make();
        var sheet = new Texture(4, 4);
        drawer.Material.MainTexture = sheet;

        World.RunFrame(Frame);

        Assert.Same(sheet, drawer.MainTexture);
    }

    /// <summary>
    /// The drawer must come last, because it looks for the system when it is added and disables
    /// itself if there is none. The sheet is set up before that too.
    /// </summary>
    private (ParticleSystem System, WParticleSystem Drawer) Make(Action<ParticleTextureSheet>? sheet = null)
    {
        var system = _rect.Owner.AddComponent<ParticleSystem>();
        _rect.Owner.AddComponent<ParticleSystemRenderer>();
        sheet?.Invoke(system.TextureSheetAnimation);
        return (system, _rect.Owner.AddComponent<WParticleSystem>());
    }

    /// <summary>
    /// Marks the vertices and rebuilds directly instead of running a frame, which would age the
    /// particles before their mesh is read.
    /// </summary>
    private static UIMesh Mesh(WParticleSystem drawer)
    {
        drawer.SetVerticesDirty();
        drawer.Rebuild();
        return drawer.CanvasRenderer.Mesh!;
    }
}
