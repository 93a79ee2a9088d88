using System.Collections.Concurrent;
using System.Net.WebSockets;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

public partial class DisplayServerTests
{
    // The game is in the background only while every open page is hidden: a page shown or opened brings it back,
    // and with no page open it is in front, as it starts.
    [Fact]
    public async Task TheGameGoesToTheBackground_OnceEveryOpenPageIsHidden_AndComesBackWhenOneIsShownOrOpened()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        var changes = new BlockingCollection<bool>();
        server.InFrontChanged += changes.Add;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var first = await Open(server, timeout.Token);
        using var second = await Open(server, timeout.Token);

        await Send(first, """{"type":"hidden"}""", timeout.Token);
        await Send(second, """{"type":"hidden"}""", timeout.Token);
        Assert.False(changes.Take(timeout.Token));
        await Send(first, """{"type":"shown"}""", timeout.Token);
        Assert.True(changes.Take(timeout.Token));
        await Send(first, """{"type":"hidden"}""", timeout.Token);
        Assert.False(changes.Take(timeout.Token));
        // None of them is an input of the game's.
        Assert.False(server.Input.Arrived.WaitOne(0));
        using (var third = await Open(server, timeout.Token))
        {
            Assert.True(changes.Take(timeout.Token));
            await third.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            Assert.False(changes.Take(timeout.Token));
        }

        await second.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
        await first.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
        Assert.True(changes.Take(timeout.Token));

        Assert.True(server.InFront);
        Assert.Empty(changes);
    }

    // A tab in the background that opens, or reconnects while hidden, says so as it connects: the game in the
    // background stays there, with no resume and pause on the way, until the page is shown.
    [Fact]
    public async Task APageOpeningHidden_LeavesTheGameInTheBackground_UntilItIsShown()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        var changes = new BlockingCollection<bool>();
        server.InFrontChanged += changes.Add;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var first = await Open(server, timeout.Token);
        await Send(first, """{"type":"hidden"}""", timeout.Token);
        Assert.False(changes.Take(timeout.Token));

        using var hidden = await Open(server, timeout.Token, "socket?hidden");
        // Its first input taken is past its opening.
        await Send(hidden, """{"type":"back","id":1}""", timeout.Token);
        Assert.True(server.Input.Arrived.WaitOne(TimeSpan.FromSeconds(60)));
        Assert.False(server.InFront);
        Assert.Empty(changes);
        await Send(hidden, """{"type":"shown"}""", timeout.Token);
        Assert.True(changes.Take(timeout.Token));

        Assert.Empty(changes);
    }
}
