/*
 * Checks that written strokes are parsed and replayed as pointer input. TryParse turns text into
 * lists of points, UIStrokeScript plays one step a frame, and the UIPointerFeed on the same object
 * passes the steps on to whatever handler lies under them.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Tests.Engine.UI;

public class UIStrokeScriptTests : EngineTest
{
    private sealed class Handler : EngineComponent, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
    {
        public List<string> Heard { get; } = new();

        public void OnPointerPress(UIPointerEvent e) => Heard.Add($"press {e.Position.X},{e.Position.Y}");

        public void OnPointerDrag(UIPointerEvent e) => Heard.Add($"drag {e.Position.X},{e.Position.Y}");

        public void OnPointerRelease(UIPointerEvent e) => Heard.Add($"release {e.Position.X},{e.Position.Y}");
    }

    [Fact]
    public void Script_PlaysEachStrokeAsPressDragsAndRelease_OneStepAFrame()
    {
        using var world = CreateWorld();
        var area = new EngineObject("area");
        var rectangle = area.AddComponent<UIRectangle>();
        rectangle.Pivot = Vector2.Zero;
        rectangle.SizeDelta = new Vector2(100, 100);
        area.AddComponent<UIImage>();
        var handler = area.AddComponent<Handler>();
        var feed = new EngineObject("feed");
        feed.AddComponent<UIPointerFeed>();
        var script = feed.AddComponent<UIStrokeScript>();
        // Comment lines, blank lines and outer spaces are skipped, leaving a stroke of three
        // points and one of a single point, which gives a press and a release without a drag.
        Assert.True(UIStrokeScript.TryParse("# two strokes\n10,10 20,15.5 30,20\n\n 50,50 \n", out var strokes, out _));
        foreach (var stroke in strokes) script.Add(stroke);
        // An empty stroke must produce no event and must not keep the script from finishing.
        script.Add(Array.Empty<Vector2>());

        for (var i = 0; i < 12 && !script.IsDone; i++) world.RunFrame(0.02f);
        // Extra frames after the end deliver what is still pending and would expose surplus
        // events.
        for (var i = 0; i < 3; i++) world.RunFrame(0.02f);

        Assert.True(script.IsDone);
        Assert.Equal(new[] { "press 10,10", "drag 20,15.5", "drag 30,20", "release 30,20", "press 50,50", "release 50,50" }, handler.Heard);
    }

    [Theory]
    [InlineData("10,10 20", "line 1: \"20\" is not a point x,y")]
    [InlineData("# ok\n1,2\n3,x", "line 3: \"3,x\" is not a point x,y")]
    [InlineData("1,2,3", "line 1: \"1,2,3\" is not a point x,y")]
    [InlineData("1,NaN", "line 1: \"1,NaN\" is not a point x,y")]
    public void Parse_BadPoint_NamesTheLineAndToken(string text, string error)
    {
        Assert.False(UIStrokeScript.TryParse(text, out var strokes, out var message));
        Assert.Equal(error, message);
        Assert.Empty(strokes);
    }
}
