using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.UI;
using Tavrel.Tests.Support;

namespace Tavrel.Tests.Canvas;

/// <summary>
/// A gesture belongs to what was on show when it began: the canvas draws nothing of a press begun before it was
/// shown, draws a stroke begun after from its first point however soon, and drops only a quick tap within a
/// button's guard time of the showing (a double tap's second tap on what brought the canvas). Each gesture is also
/// made with the back key held down through it, and with a second finger tapping the canvas while the first is
/// down (ignored with multi-touch off, as the game sets it): neither changes what it draws.
/// </summary>
[Collection(GameStateCollection.Name)]
public class DrawingAreaGuardTests : GameWorldTest
{
    private const float Frame = 0.02f;
    private static readonly Vector2 First = new(50, 40);
    private static readonly Vector2 Last = new(150, 60);

    // How the canvas came on show, when the press began from then (seconds, negative before), whether it moves as
    // a stroke, how long it is held before its moves, and whether it draws: a stroke from its first point, or a dot.
    private static readonly (string How, float BegunAfter, bool Strokes, float HeldFor, bool Draws)[] Gestures =
    {
        ("shown anew", 0.05f, true, 0f, true),
        ("activated", 0.05f, true, 0f, true),
        ("shown anew", 0f, true, 0f, true),
        ("shown anew", 0.05f, false, 0f, false),
        ("activated", 0.2f, false, 0f, false),
        ("shown anew", 0.05f, false, 0.5f, true),
        ("shown anew", -0.01f, true, 0f, false),
        ("activated", -0.3f, true, 0.5f, false),
        ("shown anew", 0.5f, false, 0f, true),
    };

    public static TheoryData<string, float, bool, float, bool, bool, bool> Cases()
    {
        var data = new TheoryData<string, float, bool, float, bool, bool, bool>();
        foreach (var keyHeld in new[] { false, true })
        {
            foreach (var secondFinger in new[] { false, true })
            {
                foreach (var g in Gestures)
                {
                    data.Add(g.How, g.BegunAfter, g.Strokes, g.HeldFor, g.Draws, keyHeld, secondFinger);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void APress_DrawsByWhenItBeganAgainstTheShowing(string how, float begunAfter, bool strokes, float heldFor, bool draws, bool keyHeld, bool secondFinger)
    {
        PointerInput.MultiTouchEnabled = false;
        var scene = new CanvasScene(200, 100);
        var completed = 0;
        scene.Handler.OnStrokeComplete += () => completed++;
        scene.Stroke(World, new Vector2(20, 20));
        scene.Handler.ClearDrawing();
        completed = 0;
        World.RunFrame(1f);
        var shownAt = World.Clock.RealTimeSinceStart;
        if (how == "shown anew")
        {
            UIButton.ShownAnew(scene.Area.Owner.Parent!);
        }
        else
        {
            scene.Area.Owner.SetActive(false);
            scene.Area.Owner.SetActive(true);
        }

        if (begunAfter > 0f)
        {
            World.RunFrame(begunAfter);
        }

        if (keyHeld)
        {
            KeyInput.PressKey(KeyCode.Escape);
        }

        PointerInput.BeginTouch(0, First, shownAt + begunAfter);
        World.RunFrame(Frame);
        if (secondFinger)
        {
            PointerInput.BeginTouch(1, new Vector2(180, 90));
            World.RunFrame(Frame);
            PointerInput.EndTouch(1);
            World.RunFrame(Frame);
        }

        if (heldFor > 0f)
        {
            World.RunFrame(heldFor);
        }

        if (strokes)
        {
            PointerInput.MoveTouch(0, new Vector2(100, 50));
            World.RunFrame(Frame);
            PointerInput.MoveTouch(0, Last);
            World.RunFrame(Frame);
        }

        PointerInput.EndTouch(0);
        World.RunFrame(Frame);
        KeyInput.ReleaseKey(KeyCode.Escape);
        World.RunFrame(Frame);

        var canvas = scene.Surface.GetRenderTexture();
        Assert.Equal(draws ? 1 : 0, completed);
        Assert.Equal(draws, canvas.GetPixel((int)First.X, (int)First.Y).R < 0.2f);
        if (!draws)
        {
            Assert.Empty(scene.Handler.GetMinMaxDrawingPosition());
            Assert.All(canvas.GetPixels(), p => Assert.Equal(1f, p.R));
        }
        else if (strokes)
        {
            // Whole: the box runs from the first point to the last one's raw position.
            var box = scene.Handler.GetMinMaxDrawingPosition();
            Assert.Equal((First.X, Last.X), (box["minX"], box["maxX"]));
        }
    }
}
