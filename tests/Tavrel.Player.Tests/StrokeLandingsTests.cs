/*
 * Plays scripted strokes over a small canvas in an engine world and checks what the StrokeLandings
 * component beside the script counted and reports. A stroke is judged by where it begins, not by
 * where it ends, and the report is null when none began off the canvas.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Player;
using Tavrel.Tests.Support;

namespace Tavrel.Player.Tests;

[Collection(GameStateCollection.Name)]
public class StrokeLandingsTests : GameWorldTest
{
    [Fact]
    public void StrokesBegunOffTheDrawingArea_AreCounted_AndReported()
    {
        // The last one ends on the canvas but began beside it.
        var landings = Play(new[] { new Vector2(10, 10), new Vector2(40, 40) }, new[] { new Vector2(300, 300), new Vector2(50, 50) },
            new[] { new Vector2(150, 20), new Vector2(60, 30) });

        Assert.Equal((3, 2), (landings.Begun, landings.OffCanvas));
        Assert.Equal("Stroke script draw.txt: 2 of 3 strokes began on no canvas", landings.Report("draw.txt", 3));
    }

    [Fact]
    public void EveryStrokeOnTheDrawingArea_IsNotReported()
    {
        var landings = Play(new[] { new Vector2(10, 10), new Vector2(40, 40) });

        Assert.Equal((1, 0), (landings.Begun, landings.OffCanvas));
        Assert.Null(landings.Report("draw.txt", 1));
    }

    /// <summary>Plays the strokes over a 100 x 100 drawing area at the screen's lower-left corner.</summary>
    private StrokeLandings Play(params Vector2[][] strokes)
    {
        // The scene is built for its effect on the world, so the result is dropped; it has to
        // exist before the frames run, or no stroke could land.
        new CanvasScene(100, 100);
        var touches = new EngineObject("Script");
        var landings = touches.AddComponent<StrokeLandings>();
        var script = touches.AddComponent<UIStrokeScript>();
        foreach (var stroke in strokes) script.Add(stroke);
        // Strokes play out over frames, so the counts are complete only once the script is done.
        RunFramesUntil(() => script.IsDone, maxFrames: 50);
        return landings;
    }
}
