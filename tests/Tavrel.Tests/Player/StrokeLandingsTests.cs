/*
 * Checks the count of scripted strokes that begin off the drawing canvas. A stroke script and the
 * landings counter sit on the same object; frames run until the script is done, and only then are
 * the counts and the report read.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Player;
using Tavrel.Tests.Support;

namespace Tavrel.Tests.Player;

[Collection(GameStateCollection.Name)]
public class StrokeLandingsTests : GameWorldTest
{
    [Fact]
    public void StrokesBegunOffTheDrawingArea_AreCounted_AndReported()
    {
        new CanvasScene(100, 100);
        var touches = new EngineObject("Script");
        var landings = touches.AddComponent<StrokeLandings>();
        var script = touches.AddComponent<UIStrokeScript>();
        script.Add(new[] { new Vector2(10, 10), new Vector2(40, 40) });
        // Begins at (300, 300), outside the 100 x 100 canvas, and ends inside it. With the next
        // stroke, begun at x = 150, that makes 2 of 3 off the canvas.
        script.Add(new[] { new Vector2(300, 300), new Vector2(50, 50) });
        // Ending on the canvas does not count: the stroke began beside it.
        script.Add(new[] { new Vector2(150, 20), new Vector2(60, 30) });

        RunFramesUntil(() => script.IsDone, maxFrames: 50);

        Assert.Equal((3, 2), (landings.Begun, landings.OffCanvas));
        Assert.Equal("Stroke script draw.txt: 2 of 3 strokes began on no canvas", landings.Report("draw.txt", 3));
    }

    /// <summary>
    /// With no stroke off the canvas the report is null rather than a line saying "0 of 1".
    /// </summary>
    [Fact]
    public void EveryStrokeOnTheDrawingArea_IsNotReported()
    {
        new CanvasScene(100, 100);
        var touches = new EngineObject("Script");
        var landings = touches.AddComponent<StrokeLandings>();
        var script = touches.AddComponent<UIStrokeScript>();
        script.Add(new[] { new Vector2(10, 10), new Vector2(40, 40) });

        RunFramesUntil(() => script.IsDone, maxFrames: 50);

        Assert.Equal((1, 0), (landings.Begun, landings.OffCanvas));
        Assert.Null(landings.Report("draw.txt", 1));
    }
}
