/*
 * Tests how WEventSystem turns its drag setting into a pixel threshold: the setting times the root
 * canvas's scale, rounded to a whole number. The result is read directly and also through a
 * widget, whose click is lost once a drag goes too far. Canvas scales are set before the system is
 * created or its settings change, so that the new threshold can take them in.
 */
using Platform.Engine;
using Platform.Engine.UI;
using Wevra.Core.WLogger;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.UI.Widgets;

public class WEventSystemTests : EngineTest
{
    /// <summary>
    /// At the default setting of 50, scale 1.25 gives 62.5 and so 62, while 0.75 gives 37.5 and so
    /// 38.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 125)]
    [InlineData(1.25f, 62)]
    [InlineData(0.75f, 38)]
    [InlineData(1f, 50)]
    public void Threshold_IsTheRootCanvasScaleTimesTheSetting_HalvesToEven(float scale, int expected)
    {
        var canvas = UiObjects.Canvas();
        canvas.ScaleFactor = scale;
        var nested = UiObjects.Rect(canvas, default, default).Owner.AddComponent<UICanvas>();
        // If the nested canvas were used by mistake, its scale of 9 would give 450.
        nested.ScaleFactor = 9f;

        var system = new EngineObject("events").AddComponent<WEventSystem>();

        Assert.Equal(expected, system.PixelDragThreshold);
        Assert.Same(canvas, system.rootCanvas);
        Assert.Same(system, UIEventSystem.Current);
    }

    /// <summary>
    /// The threshold is 62, yet 62.9 still clicks and 63 does not. Both moves end inside the
    /// widget, at x = 173 at most, so distance alone decides.
    /// </summary>
    [Theory]
    [InlineData(62.9f, false)]
    [InlineData(63f, true)]
    public void APress_IsCancelledByADragPastTheScaledThreshold(float move, bool cancelled)
    {
        var scene = new SelectableScene(withEventSystem: false);
        try
        {
            scene.Canvas.ScaleFactor = 1.25f;
            new EngineObject("events").AddComponent<WEventSystem>();
            var start = new System.Numerics.Vector2(110, 110);

            UIPointerEvents.Press(start);
            UIPointerEvents.Drag(start + new System.Numerics.Vector2(move, 0));
            World.RunFrame(Frame);
            UIPointerEvents.Release(start + new System.Numerics.Vector2(move, 0));

            Assert.Equal(62, UIEventSystem.Current!.PixelDragThreshold);
            Assert.Equal(!cancelled, scene.Heard.Contains("up"));
        }
        finally
        {
            scene.Unhook();
        }
    }

    [Fact]
    public void Settings_ApplyAtOnce_AndWithoutACanvasTheErrorKeepsTheThreshold()
    {
        var system = new EngineObject("events").AddComponent<WEventSystem>();
        Assert.Equal(10, system.PixelDragThreshold);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "Unable to set drag threshold based on DPI because a canvas could not be found");

        var canvas = UiObjects.Canvas();
        canvas.ScaleFactor = 2f;
        system.dpiDragThreshold = 30;
        Assert.Equal(60, system.PixelDragThreshold);

        // While the switch is off, the new 40 is kept but not applied; switching it on again gives
        // 40 x 2 = 80.
        system.useScreenDPIForDragThreshold = false;
        system.dpiDragThreshold = 40;
        Assert.Equal(60, system.PixelDragThreshold);
        system.useScreenDPIForDragThreshold = true;
        Assert.Equal(80, system.PixelDragThreshold);

        // A destroyed root canvas is looked for again.
        EngineObject.DestroyNow(canvas.Owner);
        var next = UiObjects.Canvas(name: "next");
        Assert.Same(next, system.rootCanvas);
    }
}
