/*
 * Checks how drawable UI components behave inside a running world: when a mesh is rebuilt, how
 * fades count time, and which notices and hits arrive. CreateWorld supplies the world for the
 * objects, and RunFrame is the step in which pending rebuilds and fades go on. Image builds the
 * subject of the drawing and hit tests, while Listener records notices and Refusing turns hits
 * away. The vertex limit is tested on a helper alone, without a world.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Animation;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Platform.Tests.Engine.UI;

public class UIGraphicTests : EngineTest
{
    private sealed class Listener : UIComponent
    {
        public List<string> Heard { get; } = new();

        protected internal override void OnCanvasGroupChanged() => Heard.Add("group");

        protected internal override void OnAnimationPropertiesApplied() => Heard.Add("animation");

        protected override void OnTransformChildrenChanged() => Heard.Add("children");
    }

    /// <summary>
    /// The zero pivot puts the lower left corner on the object's origin, so the image covers (0, 0)
    /// to (20, 10); the expected vertex and the hit point (5, 5) rest on that.
    /// </summary>
    private static UIImage Image(out UIRectangle rect)
    {
        var obj = new EngineObject("image");
        rect = obj.AddComponent<UIRectangle>();
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(20, 10);
        return obj.AddComponent<UIImage>();
    }

    [Fact]
    public void DirtyGraphics_AreRebuiltAfterTheLateFrame_IntoTheirCanvasRenderer()
    {
        using var world = CreateWorld();
        var image = Image(out var rect);
        Assert.True(image.IsVerticesDirty && image.IsMaterialDirty);
        Assert.Equal(1, UILayout.MarkCount(rect));

        world.RunFrame(0.1f);

        var mesh = image.CanvasRenderer.Mesh!;
        Assert.Equal((4, 2), (mesh.Vertices.Count, mesh.TriangleCount));
        Assert.Equal(new Vector3(20, 10, 0), mesh.Vertices[2].Position);
        Assert.Same(UIGraphic.DefaultGraphicMaterial, image.CanvasRenderer.Material);
        Assert.Same(Texture.WhiteTexture, image.CanvasRenderer.Texture);
        Assert.False(image.IsVerticesDirty);

        // Setting the colour it already has must not mark the vertices; a different colour must.
        image.Color = image.Color;
        Assert.False(image.IsVerticesDirty);
        image.Color = RgbaColor.Black;
        Assert.True(image.IsVerticesDirty);
    }

    /// <summary>
    /// At TimeScale 0 scaled time stands still. Four frames of 0.1 s outlast the 0.2 s fade, so
    /// unscaled time ends at alpha 0 and scaled time stays at 1. Despite its name, alphaAfter is
    /// the alpha lost: the test expects 1 - alphaAfter.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void CrossFade_RunsInUnscaledTimeWhenAsked(bool ignoreTimeScale, float alphaAfter)
    {
        using var world = CreateWorld();
        var image = Image(out _);
        world.Clock.TimeScale = 0f;

        image.CrossFadeAlpha(0f, 0.2f, ignoreTimeScale);
        Assert.Equal(1f, image.CanvasRenderer.Alpha);
        for (var i = 0; i < 4; i++)
        {
            world.RunFrame(0.1f);
        }

        Assert.Equal(1f - alphaAfter, image.CanvasRenderer.Alpha, 3);
        // A zero duration takes effect without a frame, and useAlpha false keeps the alpha that
        // the first fade left.
        image.CrossFadeColor(RgbaColor.Black, 0f, true, useAlpha: false);
        Assert.Equal(new RgbaColor(0, 0, 0, 1f - alphaAfter), image.CanvasRenderer.Color);
    }

    [Fact]
    public void TheVertexHelper_RefusesMoreThanTheMeshLimit()
    {
        var helper = new UIVertexHelper();
        // The inclusive bound adds MaxVertices + 1 vertices; AddVert takes them all and the
        // refusal comes from FillMesh.
        for (var i = 0; i <= UIMesh.MaxVertices; i++)
        {
            helper.AddVert(Vector3.Zero, default, Vector2.Zero);
        }

        Assert.Throws<EngineException>(() => helper.FillMesh(new UIMesh()));
    }

    [Fact]
    public void CanvasGroups_AnimatorsAndChildren_TellTheUIComponents()
    {
        using var world = CreateWorld();
        var top = new EngineObject("top");
        var below = new EngineObject("below");
        below.SetParent(top);
        var listener = below.AddComponent<Listener>();
        var group = top.AddComponent<UICanvasGroup>();
        group.Interactable = false;
        group.Interactable = false;
        group.IgnoreParentGroups = true;
        below.AddComponent<Animator>().ApplyAnimationProperties();
        new EngineObject("child").SetParent(below);

        // The first notice is dropped unchecked. Three group notices in all, from adding the group
        // and three assignments, mean that one of those four steps is silent; the repeated false
        // is the one that changes nothing.
        Assert.Equal(new[] { "group", "group", "animation", "children" }, listener.Heard.Skip(1));
    }

    [Fact]
    public void TheAnimator_RecordsItsCalls()
    {
        using var world = CreateWorld();
        var animator = new EngineObject("a").AddComponent<Animator>();
        Assert.False(animator.HasBoundGraph);
        animator.ResetTrigger("Normal");
        animator.SetTrigger("Pressed");
        animator.Play("Pressed", 0, 0f);

        Assert.Equal(new[] { "reset Normal", "set Pressed", "play Pressed 0 0" }, animator.Calls);
    }

    [Fact]
    public void RaycastFilters_OnTheObjectOrAbove_RefuseHits()
    {
        using var world = CreateWorld();
        var image = Image(out _);
        var parent = new EngineObject("parent");
        image.Owner.SetParent(parent);
        var filter = parent.AddComponent<Refusing>();

        // The filter sits on a parent that has no rectangle, yet it blocks the image below it
        // until it is disabled.
        Assert.Null(UIPointerEvents.HitTest(new Vector2(5, 5)));
        filter.Enabled = false;
        Assert.Same(image, UIPointerEvents.HitTest(new Vector2(5, 5)));
        image.RaycastTarget = false;
        Assert.Null(UIPointerEvents.HitTest(new Vector2(5, 5)));
    }

    private sealed class Refusing : EngineComponent, IUIRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
    }
}
