using System.Numerics;
using Platform.Engine.Input;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

public sealed partial class DisplayInputTests
{
    // The back key from its down to its up is one press, however it comes: a keyboard's repeats while it is down,
    // another page's press or click of Back meanwhile, another page's release. Each frame's edges: 'v' down, '^' up,
    // '-' held, '.' neither.
    // One message before each frame, while there are any.
    [Theory]
    [InlineData("1:backdown 1:backdown 1:backdown 1:backup", "v--^")]
    [InlineData("1:backdown 2:backdown 2:backup 1:backdown 1:backup", "v---^")]
    [InlineData("1:backdown 1:back 1:backup", "v-^.")]
    [InlineData("1:backdown 2:back 1:backup", "v-^.")]
    [InlineData("1:back 1:back", "v^v^")]
    [InlineData("1:backup 1:back", ".v^.")]
    public void TheBackKey_IsOnePressFromItsDownToItsUp(string messages, string edges)
    {
        var input = new DisplayInput();
        var sent = messages.Split(' ');
        var seen = string.Empty;
        for (var frame = 0; frame < edges.Length; frame++)
        {
            if (frame < sent.Length)
            {
                var (page, type) = (int.Parse(sent[frame][..1]), sent[frame][2..]);
                Assert.True(input.Enqueue($$"""{"type":"{{type}}","id":{{frame + 1}}}""", page));
            }

            input.Apply(100);
            _world.RunFrame(0.016f);
            seen += KeyInput.GetKeyDown(KeyCode.Escape) ? 'v' : KeyInput.GetKeyUp(KeyCode.Escape) ? '^' : KeyInput.GetKey(KeyCode.Escape) ? '-' : '.';
        }

        Assert.Equal(edges, seen);
    }

    [Fact]
    public void APageThatGoesAway_LetsGoOfTheKeyItHolds_ButNotAnotherPagesKey()
    {
        var input = new DisplayInput();
        input.Enqueue("""{"type":"backdown","id":1}""", page: 1);
        input.Apply(100);
        _world.RunFrame(0.016f);

        input.PageClosed(2);
        input.Apply(100);
        _world.RunFrame(0.016f);
        Assert.True(KeyInput.GetKey(KeyCode.Escape));

        input.PageClosed(1);
        input.Apply(100);
        _world.RunFrame(0.016f);
        Assert.True(KeyInput.GetKeyUp(KeyCode.Escape));
    }

    // Each pointer of a page is a finger of its own: a second finger's moves and release touch only it, and the
    // engine's multi-touch setting decides whether it counts at all.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APagesSecondPointer_IsASecondFinger_AndItsReleaseEndsOnlyItself(bool multiTouch)
    {
        PointerInput.MultiTouchEnabled = multiTouch;
        var input = new DisplayInput();
        var frames = new List<string>();
        void Frame()
        {
            input.Apply(100);
            _world.RunFrame(0.016f);
            frames.Add(string.Join(" ", PointerInput.Touches.Select(t => $"{t.FingerId}{t.Phase.ToString()[0]}{t.Position.X}")));
        }

        input.Enqueue("""{"type":"down","x":10,"y":10,"p":7,"id":1}""");
        Frame();
        input.Enqueue("""{"type":"down","x":50,"y":50,"p":9,"id":2}""");
        input.Enqueue("""{"type":"move","x":60,"y":50,"p":9,"id":3}""");
        Frame();
        input.Enqueue("""{"type":"up","x":70,"y":50,"p":9,"id":4}""");
        Frame();
        input.Enqueue("""{"type":"move","x":20,"y":10,"p":7,"id":5}""");
        Frame();
        input.Enqueue("""{"type":"up","x":30,"y":10,"p":7,"id":6}""");
        Frame();

        Assert.Equal(
            multiTouch
                ? new[] { "0B10", "0S10 1B50", "0S10 1M60", "0M20 1E70", "0E30" }
                : new[] { "0B10", "0S10", "0S10", "0M20", "0E30" },
            frames);
        Assert.Equal(6, input.LastApplied);
    }

    // A page's fingers with multi-touch off, as the game sets it: a finger counts only when it goes down while none
    // counts. One lifted while another stays down leaves that one ignored to its own lifting; one that goes down
    // after counts. Each step is a message and a frame: pointer, then '+' down, 'm' move or '-' up, then x; each
    // frame's touches as finger, phase and x.
    [Theory]
    [InlineData("7+10 9+50 7-12 9m60 9-70", "0B10|0S10|0E12||")]
    [InlineData("7+10 9+50 11+90 7-12 11m95 9m55 9-70 11-96", "0B10|0S10|0S10|0E12||||")]
    [InlineData("7+10 9+50 7-12 11+90 11m95 9-70 11-96", "0B10|0S10|0E12|0B90|0M95|0S95|0E96")]
    [InlineData("7+10 9+50 9-70 7m20 7-30", "0B10|0S10|0S10|0M20|0E30")]
    public void WithMultiTouchOff_AFingerCountsOnlyWhenItGoesDownWhileNoneDoes(string steps, string frames)
    {
        PointerInput.MultiTouchEnabled = false;
        var input = new DisplayInput();
        var seen = new List<string>();
        var id = 0;
        foreach (var step in steps.Split(' '))
        {
            var at = step.IndexOfAny(new[] { '+', 'm', '-' });
            var type = step[at] switch { '+' => "down", 'm' => "move", _ => "up" };
            Assert.True(input.Enqueue($$"""{"type":"{{type}}","x":{{step[(at + 1)..]}},"y":10,"p":{{step[..at]}},"id":{{++id}}}"""));
            input.Apply(100);
            _world.RunFrame(0.016f);
            seen.Add(string.Join(" ", PointerInput.Touches.Select(t => $"{t.FingerId}{t.Phase.ToString()[0]}{t.Position.X}")));
        }

        Assert.Equal(frames, string.Join("|", seen));
        Assert.Equal(id, input.LastApplied);
    }

    [Fact]
    public void APageThatGoesAway_LiftsEveryFingerItHolds()
    {
        var input = new DisplayInput();
        input.Enqueue("""{"type":"down","x":10,"y":10,"p":1,"id":1}""", page: 1);
        input.Apply(100);
        _world.RunFrame(0.016f);
        input.Enqueue("""{"type":"down","x":50,"y":50,"p":2,"id":2}""", page: 1);
        input.Apply(100);
        _world.RunFrame(0.016f);
        Assert.Equal(2, PointerInput.Touches.Count);

        input.PageClosed(1);
        input.Apply(100);
        _world.RunFrame(0.016f);

        Assert.All(PointerInput.Touches, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        input.Apply(100);
        _world.RunFrame(0.016f);
        Assert.Empty(PointerInput.Touches);
    }

    // A page's moves of two fingers in between each other are each their own finger's, merged or not.
    [Fact]
    public void MovesOfTwoPointers_ReachTheirOwnFingers()
    {
        var input = new DisplayInput();
        input.Enqueue("""{"type":"down","x":10,"y":10,"p":1,"id":1}""");
        input.Apply(100);
        _world.RunFrame(0.016f);
        input.Enqueue("""{"type":"down","x":50,"y":50,"p":2,"id":2}""");
        input.Apply(100);
        _world.RunFrame(0.016f);

        input.Enqueue("""{"type":"move","x":11,"y":10,"p":1,"id":3}""");
        input.Enqueue("""{"type":"move","x":51,"y":50,"p":2,"id":4}""");
        input.Enqueue("""{"type":"move","x":12,"y":10,"p":1,"id":5}""");
        input.Enqueue("""{"type":"move","x":52,"y":50,"p":2,"id":6}""");
        input.Apply(100);
        _world.RunFrame(0.016f);

        Assert.Equal(new[] { new Vector2(12, 90), new Vector2(52, 50) }, PointerInput.Touches.OrderBy(t => t.FingerId).Select(t => t.Position));
    }
}
