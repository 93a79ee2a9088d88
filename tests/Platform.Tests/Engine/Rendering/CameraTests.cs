/*
 * Checks how the main camera is picked and how an orthographic camera maps between screen pixels
 * and world units.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;

namespace Platform.Tests.Engine.Rendering;

public class CameraTests : EngineTest
{
    [Fact]
    public void Main_IsTheFirstMarkedCamera_WithTheScreensAspect()
    {
        using var world = CreateWorld();
        // Made first but left unmarked, so creation order alone cannot make the test pass.
        new EngineObject("side").AddComponent<Camera>();
        var main = new EngineObject("main").AddComponent<Camera>();
        main.IsMain = true;
        main.OrthographicSize = 10;

        Assert.Same(main, Camera.Main);
        Assert.Equal(1080f / 2400f, main.Aspect, 5);
        main.Aspect = 2;
        Assert.Equal(2, main.Aspect);
    }

    [Fact]
    public void ScreenAndWorld_ConvertBothWays()
    {
        using var world = CreateWorld();
        var camera = new EngineObject("main").AddComponent<Camera>();
        camera.OrthographicSize = 12;

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(new Vector2(540, 1200), centre);
        // The size is half the visible height: 1200 pixels from centre to top are 12 units, or 100
        // pixels a unit.
        Assert.Equal(new Vector3(0, 12, 0), camera.ScreenToWorldPoint(new Vector2(540, 2400)));
        Assert.Null(Camera.Main);
    }
}
