/*
 * Checks how a DisplayInput turns the page's JSON messages into the engine's touches and back key.
 * A typical test enqueues messages, calls Apply with the screen's height and then runs a frame of
 * the shared world, in that order, because what Apply hands over is read from PointerInput and
 * KeyInput only after RunFrame. Each turn of Apply and RunFrame lets at most one change of the
 * finger through, so the number of turns is part of what is tested. LastApplied, LastAppliedBy and
 * Waiting then tell which ids were taken and what is still queued.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Input;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

[Collection(DisplayCollection.Name)]
public sealed partial class DisplayInputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a folder
    /// or a world; the GUID also keeps runs side by side apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavrel-input-" + Guid.NewGuid().ToString("N"));
    private readonly EngineWorld _world;

    public DisplayInputTests()
    {
        Directory.CreateDirectory(_folder);
        _world = EngineWorld.Create(new EngineOptions { DataFolder = _folder });
    }

    /// <summary>
    /// The rows fail in turn as text that does not parse, an array, an object with no type, an
    /// unknown type, a type that is no string, and a coordinate that is no number. A coordinate
    /// left out is different: such a press is accepted and read as 0.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"x": 1}""")]
    [InlineData("""{"type": "wave"}""")]
    [InlineData("""{"type": 3}""")]
    [InlineData("""{"type": "down", "x": "left", "y": 1}""")]
    public void Enqueue_RefusesWhatIsNoMessageOfThePage(string json)
    {
        Assert.False(new DisplayInput().Enqueue(json));
    }

    // The press in a frame of its own where the finger went down, the moves after it merged into the next, the release
    // in the one after that.
    [Fact]
    public void Apply_GivesEachChangeOfTheFingerAFrame_MergesMoves_AndFlipsTheRows()
    {
        var input = new DisplayInput();
        foreach (var json in new[]
        {
            """{"type":"down","x":10,"y":100,"id":1}""",
            """{"type":"move","x":20,"y":90,"id":2}""",
            """{"type":"move","x":25,"y":85,"id":3}""",
            """{"type":"up","x":30,"y":80,"id":4}""",
        })
        {
            Assert.True(input.Enqueue(json));
        }

        var seen = new List<(TouchPhase, Vector2, int)>();
        // Four messages need three frames, since ids 2 and 3 become one move that keeps the later
        // place and confirms id 3.
        for (var frame = 0; frame < 3; frame++)
        {
            // Rows are counted from the given height: the press at y 100 lands at 1920 - 100 =
            // 1820, the merged move at 1920 - 85 = 1835.
            input.Apply(1920);
            _world.RunFrame(0.016f);
            // A lifted finger is still listed, as Ended, in the frame of its release, so the third
            // frame has one touch too.
            var touch = Assert.Single(PointerInput.Touches);
            seen.Add((touch.Phase, touch.Position, input.LastApplied));
        }

        Assert.Equal(new[] { (TouchPhase.Began, new Vector2(10, 1820), 1), (TouchPhase.Moved, new Vector2(25, 1835), 3), (TouchPhase.Ended, new Vector2(30, 1840), 4) }, seen);
    }

    [Fact]
    public void Apply_TapsTheBackKey_AndIgnoresMovesAndReleasesWithoutAPress()
    {
        var input = new DisplayInput();
        input.Enqueue("""{"type":"move","x":5,"y":5,"id":1}""");
        input.Enqueue("""{"type":"back","id":2}""");

        // One frame is enough for both: the move with no finger down uses up none, so the back key
        // goes down in this same frame and LastApplied passes id 1 to reach 2.
        input.Apply(100);
        _world.RunFrame(0.016f);

        Assert.Empty(PointerInput.Touches);
        Assert.True(KeyInput.GetKeyDown(KeyCode.Escape));
        Assert.Equal(2, input.LastApplied);
    }

    [Fact]
    public void APageClosedMidStroke_LiftsItsFinger_SoTheNextPagesFirstPressLands()
    {
        var input = new DisplayInput();
        input.Enqueue("""{"type":"down","x":10,"y":10,"id":1}""", page: 1);
        input.Apply(100);
        _world.RunFrame(0.016f);

        // Closing the page lifts the finger it held, and that lift takes a frame like a release
        // the page sent. Page 2's press therefore waits one frame: the first shows Ended, the
        // second Began.
        input.PageClosed(1);
        input.Enqueue("""{"type":"down","x":50,"y":50,"id":1}""", page: 2);
        input.Apply(100);
        _world.RunFrame(0.016f);
        Assert.Equal(TouchPhase.Ended, Assert.Single(PointerInput.Touches).Phase);

        input.Apply(100);
        _world.RunFrame(0.016f);
        var touch = Assert.Single(PointerInput.Touches);
        Assert.Equal((TouchPhase.Began, new Vector2(50, 50)), (touch.Phase, touch.Position));
    }

    [Fact]
    public void APageThatHoldsNoFinger_GoingAway_LeavesAnotherPagesStrokeDown()
    {
        var input = new DisplayInput();
        input.Enqueue("""{"type":"down","x":10,"y":10,"id":1}""", page: 1);
        input.Apply(100);
        _world.RunFrame(0.016f);

        // Page 2 never pressed, so closing it must not touch the finger page 1 holds; a lift here
        // would leave page 1's next move without a finger and the frame without a Moved.
        input.PageClosed(2);
        input.Enqueue("""{"type":"move","x":20,"y":20,"id":2}""", page: 1);
        input.Apply(100);
        _world.RunFrame(0.016f);

        Assert.Equal(TouchPhase.Moved, Assert.Single(PointerInput.Touches).Phase);
    }

    [Fact]
    public void LastApplied_IsCountedPerPage_AndNeverGoesBack()
    {
        var input = new DisplayInput();
        for (var id = 1; id <= 5; id++) input.Enqueue($$"""{"type":"back","id":{{id}}}""", page: 1);
        // An id lower than one already applied: it is taken like the others, but page 1's figure
        // must stay at 5.
        input.Enqueue("""{"type":"back","id":3}""", page: 1);
        input.Enqueue("""{"type":"back","id":1}""", page: 2);

        // Each press of the key takes a frame, and its release the next.
        for (var frame = 0; frame < 14; frame++)
        {
            input.Apply(100);
            _world.RunFrame(0.016f);
        }

        // Page 3 sent nothing and reads 0, which is also what a closed page goes back to.
        Assert.Equal((5, 1, 0), (input.LastAppliedBy(1), input.LastAppliedBy(2), input.LastAppliedBy(3)));
        input.PageClosed(1);
        Assert.Equal(0, input.LastAppliedBy(1));
    }

    // A position that is no finite number counts as 0; a missing or fractional id as 0.
    [Theory]
    [InlineData("""{"type":"down","y":40,"id":1}""", 0f, 60f, 1)]
    [InlineData("""{"type":"down","x":12.5,"y":1e39,"id":2}""", 12.5f, 100f, 2)]
    [InlineData("""{"type":"down","x":12.5,"y":40,"id":2.5}""", 12.5f, 60f, 0)]
    [InlineData("""{"type":"down","x":12.5,"y":40}""", 12.5f, 60f, 0)]
    public void Enqueue_ReadsWhatItCanOfAPress(string json, float x, float y, int id)
    {
        var input = new DisplayInput();
        Assert.True(input.Enqueue(json));

        // With a height of 100, y 40 becomes 60. In the second row 1e39 is beyond the range of a
        // float, so y counts as 0 and lands on the top row, 100.
        input.Apply(100);
        _world.RunFrame(0.016f);

        var touch = Assert.Single(PointerInput.Touches);
        Assert.Equal((TouchPhase.Began, new Vector2(x, y)), (touch.Phase, touch.Position));
        Assert.Equal(id, input.LastApplied);
    }

    // Off the screen (1080 wide by default, 100 high here), a finger stops at its edge; the engine counts rows from the bottom.
    [Theory]
    [InlineData(2_000_000f, 40f, 1080f, 60f)]
    [InlineData(-3e38f, 3e38f, 0f, 0f)]
    [InlineData(12.5f, -1e9f, 12.5f, 100f)]
    public void Apply_KeepsAPositionOnTheScreen(float x, float y, float engineX, float engineY)
    {
        // The first row's expected x is this default width, so a changed default shows up here and
        // not as a wrong clamp.
        Assert.Equal(1080, _world.Screen.Width);
        var input = new DisplayInput();
        input.Enqueue(System.Text.Json.JsonSerializer.Serialize(new { type = "down", x = 1f, y = 1f, id = 1 }));
        input.Enqueue(System.Text.Json.JsonSerializer.Serialize(new { type = "move", x, y, id = 2 }));

        // The press takes the first frame and the move the second, so it is the move's position
        // that is checked. For y 3e38 the row stops at 100 and turns into 0; for y -1e9 it stops
        // at 0 and turns into 100.
        input.Apply(100);
        _world.RunFrame(0.016f);
        input.Apply(100);
        _world.RunFrame(0.016f);

        Assert.Equal(new Vector2(engineX, engineY), Assert.Single(PointerInput.Touches).Position);
    }

    // Another page's press waits while the finger is down and lands once it is lifted; a page's own second press
    // while its finger is down changes nothing.
    [Fact]
    public void AnotherPagesPress_WhileAFingerIsDown_WaitsForTheRelease_AndAPagesSecondPressIsIgnored()
    {
        var input = new DisplayInput();
        input.Enqueue("""{"type":"down","x":10,"y":10,"id":1}""", page: 1);
        input.Apply(100);
        _world.RunFrame(0.016f);

        // Page 2's press is queued first, yet must not hold up what page 1 sends after it, or the
        // release it waits for could never come.
        input.Enqueue("""{"type":"down","x":50,"y":50,"id":1}""", page: 2);
        input.Enqueue("""{"type":"down","x":30,"y":30,"id":2}""", page: 1);
        input.Apply(100);
        _world.RunFrame(0.016f);
        var touch = Assert.Single(PointerInput.Touches);
        Assert.Equal(new Vector2(10, 90), touch.Position);
        Assert.NotEqual(TouchPhase.Began, touch.Phase);
        // The ignored second press still counts as applied for page 1, while page 2's press is
        // neither applied nor lost: it is the one message waiting.
        Assert.Equal((2, 0, 1), (input.LastAppliedBy(1), input.LastAppliedBy(2), input.Waiting(2)));

        input.Enqueue("""{"type":"up","x":10,"y":10,"id":3}""", page: 1);
        // The first frame carries the release, the second the press that waited for it.
        input.Apply(100);
        _world.RunFrame(0.016f);
        input.Apply(100);
        _world.RunFrame(0.016f);
        touch = Assert.Single(PointerInput.Touches);
        Assert.Equal((TouchPhase.Began, new Vector2(50, 50)), (touch.Phase, touch.Position));
        Assert.Equal(1, input.LastAppliedBy(2));
    }

    [Fact]
    public void Arrived_IsSignalledByEachMessageTaken()
    {
        var input = new DisplayInput();
        // A wait of 0 only asks whether the signal is set and returns at once, so a missing signal
        // fails the test instead of hanging it.
        Assert.False(input.Arrived.WaitOne(0));

        Assert.False(input.Enqueue("""{"type":"wave"}"""));
        Assert.False(input.Arrived.WaitOne(0));
        Assert.True(input.Enqueue("""{"type":"back","id":1}"""));
        Assert.True(input.Arrived.WaitOne(0));
    }

    public void Dispose()
    {
        // The world goes first, since the folder is its data folder. A folder that cannot be
        // deleted for an IOException is left behind rather than failing a test that passed; other
        // exceptions still come through.
        _world.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
