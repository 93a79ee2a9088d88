using System.Numerics;
using Platform.Engine.Input;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

public sealed partial class DisplayInputTests
{
    // What changes nothing is taken at once: the press after it lands in the same frame.
    [Theory]
    [InlineData("""{"type":"up","x":1,"y":1,"id":1}""", 1)] // a release with no finger down
    [InlineData("""{"type":"move","x":1,"y":1,"id":1}""", 1)] // a move with no finger down
    [InlineData("""{"type":"up","x":1,"y":1,"id":1}""", 2)] // another page's release
    public void AMessageThatChangesNothing_TakesNoFrame(string nothing, int page)
    {
        var input = new DisplayInput();
        input.Enqueue(nothing, page);
        input.Enqueue("""{"type":"down","x":10,"y":10,"id":2}""", page: 1);

        input.Apply(100);
        _world.RunFrame(0.016f);

        var touch = Assert.Single(PointerInput.Touches);
        Assert.Equal((TouchPhase.Began, new Vector2(10, 90)), (touch.Phase, touch.Position));
        Assert.Equal((2, page == 1 ? 2 : 1), (input.LastAppliedBy(1), input.LastAppliedBy(page)));
    }

    // Two pages press one button together: the second press waits for the first finger to lift, with what its page
    // sent after it, so the game sees two presses of that button one after the other (its guard then takes one),
    // and neither page's press is lost.
    [Fact]
    public void TwoPagesPressingTogether_AreTwoPressesOneAfterTheOther()
    {
        var input = new DisplayInput();
        input.Enqueue("""{"type":"down","x":10,"y":10,"id":1}""", page: 1);
        input.Enqueue("""{"type":"down","x":12,"y":10,"id":1}""", page: 2);
        input.Enqueue("""{"type":"up","x":10,"y":10,"id":2}""", page: 1);
        input.Enqueue("""{"type":"up","x":12,"y":10,"id":2}""", page: 2);

        var seen = new List<(TouchPhase, float)>();
        for (var frame = 0; frame < 6; frame++)
        {
            input.Apply(100);
            _world.RunFrame(0.016f);
            seen.AddRange(PointerInput.Touches.Select(t => (t.Phase, t.Position.X)));
        }

        Assert.Equal(new[] { (TouchPhase.Began, 10f), (TouchPhase.Ended, 10f), (TouchPhase.Began, 12f), (TouchPhase.Ended, 12f) }, seen.Where(s => s.Item1 != TouchPhase.Stationary));
        Assert.Equal((2, 2, 0), (input.LastAppliedBy(1), input.LastAppliedBy(2), input.Waiting(2)));
    }

    [Fact]
    public void AnotherPagesRelease_LeavesTheFingerDown()
    {
        var input = new DisplayInput();
        input.Enqueue("""{"type":"down","x":10,"y":10,"id":1}""", page: 1);
        input.Apply(100);
        _world.RunFrame(0.016f);

        input.Enqueue("""{"type":"up","x":50,"y":50,"id":1}""", page: 2);
        input.Enqueue("""{"type":"move","x":20,"y":20,"id":2}""", page: 1);
        input.Apply(100);
        _world.RunFrame(0.016f);

        var touch = Assert.Single(PointerInput.Touches);
        Assert.Equal((TouchPhase.Moved, new Vector2(20, 80)), (touch.Phase, touch.Position));
        Assert.Equal(1, input.LastAppliedBy(2));
    }

    [Fact]
    public void APageThatCloses_HasWhatItLeftWaitingDropped()
    {
        var input = new DisplayInput();
        input.Enqueue("""{"type":"down","x":10,"y":10,"id":1}""", page: 1);
        input.Enqueue("""{"type":"up","x":10,"y":10,"id":2}""", page: 1);
        input.Enqueue("""{"type":"down","x":20,"y":20,"id":3}""", page: 1);
        input.Enqueue("""{"type":"back","id":4}""", page: 1);

        input.PageClosed(1);
        for (var i = 0; i < 3; i++)
        {
            input.Apply(100);
            _world.RunFrame(0.016f);
            Assert.Empty(PointerInput.Touches);
            Assert.False(KeyInput.GetKeyDown(KeyCode.Escape));
        }

        Assert.Equal((0, 0), (input.Waiting(1), input.LastAppliedBy(1)));
    }

    // Page 1 draws while page 2, holding no finger, moves too; page 1's moves come with ids out of order.
    [Fact]
    public void AMergedMove_ConfirmsEveryIdItTookIn()
    {
        var input = new DisplayInput();
        input.Enqueue("""{"type":"down","x":10,"y":10,"id":1}""", page: 1);
        input.Apply(100);
        _world.RunFrame(0.016f);

        input.Enqueue("""{"type":"move","x":11,"y":10,"id":5}""", page: 1);
        input.Enqueue("""{"type":"move","x":50,"y":50,"id":3}""", page: 2);
        input.Enqueue("""{"type":"move","x":12,"y":10,"id":9}""", page: 1);
        input.Enqueue("""{"type":"move","x":13,"y":10,"id":7}""", page: 1);
        Assert.Equal(1, input.Waiting(1));
        input.Apply(100);
        _world.RunFrame(0.016f);

        Assert.Equal(new Vector2(13, 90), Assert.Single(PointerInput.Touches).Position);
        Assert.Equal((9, 3), (input.LastAppliedBy(1), input.LastAppliedBy(2)));
    }

    // However many messages a page sends, few wait; every press and release that changes the finger stays.
    [Fact]
    public void APagesWaitingMessages_StayFew_AndKeepEveryPressAndRelease()
    {
        var input = new DisplayInput();
        input.Enqueue("""{"type":"down","x":10,"y":10,"id":1}""", page: 1);
        var id = 1;
        for (var i = 0; i < 1000; i++)
        {
            input.Enqueue($$"""{"type":"move","x":{{i % 90}},"y":10,"id":{{++id}}}""", page: 1);
            if (i % 10 == 9) input.Enqueue($$"""{"type":"up","x":5,"y":10,"id":{{++id}}}""", page: 1);
        }

        Assert.InRange(input.Waiting(1), 1, DisplayInput.MostWaiting);

        var phases = new List<TouchPhase>();
        for (var frame = 0; frame < 10 && input.Waiting(1) > 0; frame++)
        {
            input.Apply(100);
            _world.RunFrame(0.016f);
            phases.AddRange(PointerInput.Touches.Select(t => t.Phase));
        }

        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], phases);
        Assert.Equal(id, input.LastAppliedBy(1));
    }

    // At the most waiting nothing is merged yet; past it with no move to give up, every press and release still waits.
    // (A press's frame holds no move of its finger: the move goes in the frame after.)
    [Theory]
    [InlineData("down move up down", new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Ended, TouchPhase.Began })]
    [InlineData("down up down up down up", new[] { TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended })]
    public void WaitingMessages_UpToTheMost_OrWithNoMoveToGiveUp_AreAllApplied(string kinds, TouchPhase[] phases)
    {
        var input = new DisplayInput();
        var sent = kinds.Split(' ');
        for (var i = 0; i < sent.Length; i++)
        {
            input.Enqueue($$"""{"type":"{{sent[i]}}","x":{{10 + i}},"y":10,"id":{{i + 1}}}""", page: 1);
        }

        Assert.Equal(sent.Length, input.Waiting(1));
        var seen = new List<TouchPhase>();
        for (var frame = 0; frame < 20 && input.Waiting(1) > 0; frame++)
        {
            input.Apply(100);
            _world.RunFrame(0.016f);
            seen.AddRange(PointerInput.Touches.Select(t => t.Phase));
        }

        Assert.Equal(phases, seen);
        Assert.Equal(sent.Length, input.LastAppliedBy(1));
    }

    [Fact]
    public void Room_WaitsWhileAPageHasTheMostWaiting_AndOpensOnceAFrameTakesSome()
    {
        var input = new DisplayInput();
        for (var i = 0; i < DisplayInput.MostWaiting; i++)
        {
            input.Enqueue(i % 2 == 0 ? """{"type":"down","x":1,"y":1}""" : """{"type":"up","x":1,"y":1}""", page: 1);
        }

        var room = input.Room(1);
        Assert.False(room.IsCompleted);
        Assert.True(input.Room(2).IsCompleted);

        input.Apply(100);
        _world.RunFrame(0.016f);

        Assert.True(room.IsCompleted);
        Assert.Equal(DisplayInput.MostWaiting - 1, input.Waiting(1));
    }
}
