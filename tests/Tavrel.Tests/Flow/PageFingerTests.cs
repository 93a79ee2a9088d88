using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.GameStates;
using Tavrel.Player.Display;
using Tavrel.UI.PLXGame;

namespace Tavrel.Tests.Flow;

/// <summary>
/// The page's finger as the game takes it: a press is where the finger went down, whatever it slid to before the
/// frame that takes it.
/// </summary>
public class PageFingerTests : FlowTest
{
    private const float Frame = 1f / 60f;

    // Where the finger lands and where it has slid to before the next frame, as offsets from the target's middle;
    // then it lifts where it slid to. PLAY takes a press only where it landed on it; the canvas draws only from a
    // press that landed on it, and from where it landed.
    [Theory]
    [InlineData("PLAY", 300, 0, 0, 0, false)]
    [InlineData("canvas", 0, 620, 0, 0, false)]
    [InlineData("canvas", 0, 0, 0, 620, true)]
    public void AFingerThatSlidesBeforeItsFirstFrame_PressesWhereItLanded(string target, int landedX, int landedY, int slidX, int slidY, bool acts)
    {
        StartAt(5, (2, 2, 2));
        States.Home(null);
        Step(6);
        EngineObject on;
        var downs = new List<Vector3>();
        if (target == "PLAY")
        {
            on = Top<GameStateHome>().View!.Owner.GetComponentsInChildren<UIButton>(false).Single(b => b.Owner.Name == "PlayButton").Owner;
        }
        else
        {
            var area = ScreenOf(OpenLevel()).DrawingArea!;
            Step(6);
            area.OnTouchDown += downs.Add;
            on = area.Owner;
        }

        var centre = on.GetComponent<UIRectangle>()!.WorldPosition;
        var (landed, slid) = (new Vector2(centre.X + landedX, centre.Y + landedY), new Vector2(centre.X + slidX, centre.Y + slidY));
        Assert.Equal((landedX == 0 && landedY == 0, slidX == 0 && slidY == 0), (Within(landed, on), Within(slid, on)));

        var input = new DisplayInput();
        var height = World.Screen.Height;
        var id = 0;
        string Message(string type, Vector2 p) => $$"""{"type":"{{type}}","x":{{p.X}},"y":{{height - p.Y}},"p":1,"id":{{++id}}}""";
        input.Enqueue(Message("down", landed));
        input.Enqueue(Message("move", slid));
        input.Enqueue(Message("up", slid));
        for (var i = 0; i < 4; i++)
        {
            input.Apply(height);
            World.RunFrame(Frame);
        }

        Step(20);
        if (target == "PLAY")
        {
            Assert.Equal(acts, States.Current<DrawingState>());
        }
        else
        {
            Assert.Equal(acts ? new[] { new Vector3(landed, 0f) } : Array.Empty<Vector3>(), downs);
        }
    }

    private static bool Within(Vector2 point, EngineObject target)
    {
        for (var o = UIPointerEvents.HitTest(point)?.Owner; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, target))
            {
                return true;
            }
        }

        return false;
    }
}
