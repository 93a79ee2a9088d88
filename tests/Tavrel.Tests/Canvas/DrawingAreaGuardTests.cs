using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.UI;
using Tavrel.Tests.Support;

namespace Tavrel.Tests.Canvas;

/// <summary>The canvas takes no press begun before it had been on show for the guard time: that one was aimed elsewhere.</summary>
[Collection(GameStateCollection.Name)]
public class DrawingAreaGuardTests : GameWorldTest
{
    private const float Frame = 0.02f;

    [Theory]
    [InlineData("shown anew")]
    [InlineData("activated")]
    public void AStrokeBegunWithinTheGuard_DrawsNothing_NorDoItsMovesAndRelease_AndTheNextOneDraws(string how)
    {
        var scene = new CanvasScene(200, 100);
        var strokes = 0;
        scene.Handler.OnStrokeComplete += () => strokes++;
        scene.Stroke(World, new Vector2(20, 20));
        scene.Handler.ClearDrawing();
        strokes = 0;
        if (how == "shown anew")
        {
            UIButton.ShownAnew(scene.Area.Owner.Parent!);
        }
        else
        {
            scene.Area.Owner.SetActive(false);
            scene.Area.Owner.SetActive(true);
        }

        World.RunFrame(UIButton.ShowGuard - 0.05f);
        Assert.False(scene.Area.TakesPresses);
        PointerInput.BeginTouch(0, new Vector2(50, 40));
        World.RunFrame(Frame);
        // Past the guard mid-gesture: the gesture stays refused.
        World.RunFrame(0.1f);
        PointerInput.MoveTouch(0, new Vector2(150, 60));
        World.RunFrame(Frame);
        PointerInput.EndTouch(0);
        World.RunFrame(Frame);

        Assert.Equal(0, strokes);
        Assert.Empty(scene.Handler.GetMinMaxDrawingPosition());
        Assert.All(scene.Surface.GetRenderTexture().GetPixels(), p => Assert.Equal(1f, p.R));

        Assert.True(scene.Area.TakesPresses);
        scene.Stroke(World, new Vector2(50, 40), new Vector2(150, 60));
        Assert.Equal(1, strokes);
        Assert.True(scene.Surface.GetRenderTexture().GetPixel(50, 40).R < 0.2f);
    }
}
