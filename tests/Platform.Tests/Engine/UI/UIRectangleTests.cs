using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Platform.Tests.Engine.UI;

public class UIRectangleTests : EngineTest
{
    [Fact]
    public void Child_IsLaidOutInItsParent_ByAnchorsPivotAndScale()
    {
        using var world = CreateWorld();
        var root = new EngineObject("root");
        var parent = root.AddComponent<UIRectangle>();
        parent.SizeDelta = new Vector2(200, 100);
        parent.AnchoredPosition = new Vector2(100, 50);
        parent.LocalScale = new Vector3(2, 2, 1);
        var childObject = new EngineObject("child");
        childObject.SetParent(root);
        var child = childObject.AddComponent<UIRectangle>();
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = new Vector2(0.5f, 1);
        child.SizeDelta = new Vector2(-20, 0);
        child.Pivot = Vector2.Zero;

        Assert.Equal(new Vector2(80, 100), child.Size);
        Assert.Equal(new Vector2(-100, -50), child.LocalPosition);
        Assert.Equal(new Vector3(-100, -50, 0), child.WorldPosition);
        Assert.Equal(new Vector3(60, 150, 0), child.WorldCorners()[2]);
        Assert.Equal(new Vector2(10, 10), child.WorldToLocal(new Vector3(-80, -30, 0)));
    }

    [Fact]
    public void ScreenPointToLocalPoint_WithAndWithoutACamera()
    {
        using var world = CreateWorld();
        var rect = new EngineObject("r").AddComponent<UIRectangle>();
        rect.AnchoredPosition = new Vector2(500, 1000);

        Assert.True(UIGeometry.ScreenPointToLocalPoint(rect, new Vector2(510, 990), null, out var local));
        Assert.Equal(new Vector2(10, -10), local);
        Assert.True(UIGeometry.Contains(rect, new Vector2(549, 1049), null));
        Assert.False(UIGeometry.Contains(rect, new Vector2(551, 1000), null));

        var camera = new EngineObject("cam").AddComponent<Camera>();
        camera.OrthographicSize = 1200;
        camera.Aspect = 0.45f;
        Assert.True(UIGeometry.ScreenPointToLocalPoint(rect, new Vector2(540, 1200), camera, out var fromCamera));
        Assert.Equal(new Vector2(-500, -1000), fromCamera);
    }

    [Fact]
    public void Canvas_RefusesABadScaleFactor_AndGraphicsStartWhite()
    {
        using var world = CreateWorld();
        var obj = new EngineObject("c");
        var canvas = obj.AddComponent<UICanvas>();
        Assert.Equal(CanvasRenderMode.ScreenSpaceOverlay, canvas.RenderMode);
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.ScaleFactor = 0);
        Assert.Equal(RgbaColor.White, obj.AddComponent<UIImage>().Color);
    }
}
