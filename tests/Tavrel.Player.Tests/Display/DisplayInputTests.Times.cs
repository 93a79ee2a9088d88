using System.Diagnostics;
using Platform.Engine.Input;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

public sealed partial class DisplayInputTests
{
    // The page's clock is put on the server's by its least delayed message: a press the page made a second before a
    // message that came with it began a second before that arrived; a press whose time is later than the first
    // message's by more than it came later sets the clock itself, and began as it arrived; so did one without a time.
    [Theory]
    [InlineData("""{"type":"move","x":5,"y":5,"id":1,"t":10000}""", """{"type":"down","x":5,"y":5,"id":2,"t":9000}""", 1.0)]
    [InlineData("""{"type":"move","x":5,"y":5,"id":1,"t":10000}""", """{"type":"down","x":5,"y":5,"id":2,"t":10250.5}""", 0.0)]
    [InlineData("""{"type":"move","x":5,"y":5,"id":1}""", """{"type":"down","x":5,"y":5,"id":2}""", 0.0)]
    public void APress_ReachesTheEngineWithTheTimeThePageMadeIt_NotWhenItsFrameTookIt(string first, string press, double before)
    {
        var input = new DisplayInput();
        _world.RunFrame(2f);
        var clock = Stopwatch.StartNew();
        input.Enqueue(first, page: 1);
        input.Enqueue(press, page: 1);
        var now = _world.Clock.RealTimeSinceStart;
        input.Apply(100);
        var waited = clock.Elapsed.TotalSeconds;
        _world.RunFrame(0.016f);

        var began = Assert.Single(PointerInput.Touches).BeganAt;
        Assert.InRange(began, now - before - waited - 0.001, now - before + 0.001);
    }

    // The back key too: a second Back is judged by its gap on the page, not by when frames took it.
    [Fact]
    public void TheBackKey_ReachesTheEngineWithTheTimeThePageMadeIt()
    {
        var input = new DisplayInput();
        _world.RunFrame(2f);
        input.Enqueue("""{"type":"move","x":5,"y":5,"id":1,"t":10000}""", page: 1);
        input.Enqueue("""{"type":"back","id":2,"t":9500}""", page: 1);
        var now = _world.Clock.RealTimeSinceStart;
        input.Apply(100);
        _world.RunFrame(0.016f);

        Assert.True(KeyInput.GetKeyDown(KeyCode.Escape));
        Assert.InRange(KeyInput.GetKeyDownTime(KeyCode.Escape), now - 0.6f, now - 0.5f + 0.001f);
    }
}
