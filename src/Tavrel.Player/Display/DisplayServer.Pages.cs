using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Tavrel.Player.Display;

/// <summary>Each page's socket: its joining, what it sends (read no faster than frames take it) and what it is sent.</summary>
public sealed partial class DisplayServer
{
    /// <summary>Pages open at most; the next is refused with <see cref="TooManyPagesReason"/>.</summary>
    public const int MostPages = 8;

    /// <summary>Why a page's socket was closed, as the page is told (and shows); the page knows the first two by their text.</summary>
    public const string StoppedReason = "stopped";
    public const string TooManyPagesReason = "too many pages are open";
    public const string TooLongReason = "a message was too long";

    /// <summary>No message of the page comes near this: a page that sends more is not ours.</summary>
    private const int MostMessageBytes = 64 * 1024;

    /// <summary>How long a closing server lets its pages take what was sent them.</summary>
    private static readonly TimeSpan ClosingGrace = TimeSpan.FromSeconds(1);

    // Cancelled at disposal: an open page's socket would otherwise hold the server's stop until the host's shutdown timeout.
    private readonly CancellationTokenSource _closing = new();
    // Completed by the first page's sender once every line posted before that page opened has gone out to it.
    private readonly TaskCompletionSource _backlogSent = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Each open page's stop, by the name the page keeps across its connections.
    private readonly ConcurrentDictionary<string, CancellationTokenSource> _named = new(StringComparer.Ordinal);
    private int _nextPage;
    private int _open;
    private volatile bool _stopping;

    /// <summary>Completes once a page has been sent the step lines posted before it opened.</summary>
    public Task BacklogSent => _backlogSent.Task;

    /// <summary>How many pages are open.</summary>
    public int Pages => _pages.Count;

    /// <summary>
    /// How long a send to a page may wait for it to read before the page is closed: a page that never reads would
    /// otherwise keep its socket and what waits for it for as long as the player runs.
    /// </summary>
    public TimeSpan ReadLimit { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// How often the server asks each page for an answer (a ping; the browser answers it by itself), and how long
    /// it waits for one before the page counts as gone: a page whose machine left the network (a phone on a
    /// forwarded port) closes nothing, and would otherwise hold its fingers down, and every other page's press
    /// behind them, for good. The answer is read only while the page is: one whose input has waited for frames
    /// that long (behind another page's finger) is closed too, and connects again without what waited.
    /// </summary>
    public TimeSpan AnswerLimit { get; set; } = TimeSpan.FromSeconds(30);

    public async ValueTask DisposeAsync()
    {
        // Each page is sent what it was given and a close saying the player stopped: cutting the connection at
        // once can throw away lines still on their way, such as the one saying why.
        _stopping = true;
        foreach (var page in _pages.Values)
        {
            page.Writer.TryComplete();
        }

        await Task.WhenAny(Task.WhenAll(_served.Values), Task.Delay(ClosingGrace));
        _closing.Cancel();

        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task Serve(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { KeepAliveInterval = AnswerLimit, KeepAliveTimeout = AnswerLimit });
        var name = context.Request.Query[PageQuery].ToString();
        try
        {
            // A page connecting again has lost the socket it had, though this end of it may look open for as long as
            // the server's asking takes: it is closed now, and what it held let go, before it counts as a page.
            if (name.Length > 0 && _named.TryGetValue(name, out var former))
            {
                try
                {
                    former.Cancel();
                }
                catch (ObjectDisposedException)
                {
                }
            }

            if (Interlocked.Increment(ref _open) > MostPages || _stopping)
            {
                var (status, reason) = _stopping ? (WebSocketCloseStatus.NormalClosure, StoppedReason) : (WebSocketCloseStatus.PolicyViolation, TooManyPagesReason);
                await socket.CloseOutputAsync(status, reason, context.RequestAborted);
                return;
            }

            await Open(context, socket, name);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    private async Task Open(HttpContext context, WebSocket socket, string name)
    {
        var id = Interlocked.Increment(ref _nextPage);
        var outgoing = new PageQueue();
        outgoing.Writer.TryWrite(JsonSerializer.SerializeToUtf8Bytes(new { type = "hello", width = Width, height = Height, command = StartCommand }));
        // A tab in the background, or one reconnecting while hidden, is hidden before it counts: else it would
        // resume the game and pause it again on its way.
        if (context.Request.Query.ContainsKey(HiddenQuery))
        {
            OpensHidden(id);
        }

        // Backlog and registration under one lock: a line posted meanwhile reaches the page exactly once.
        lock (_lines)
        {
            foreach (var message in _lines.Concat(_clips.Values).Concat(_soundStates.Values))
            {
                outgoing.Writer.TryWrite(message);
            }

            _pages[id] = outgoing;
        }

        outgoing.Writer.TryWrite(_backlogSent);
        // A page opens shown, and a game in the background comes to the front; one that said it opens hidden stays
        // out of the count.
        PageCountChanged();

        Interlocked.Exchange(ref _fullFrameWanted, 1);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _closing.Token);
        if (name.Length > 0)
        {
            _named[name] = stop;
        }

        var served = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _served[id] = served.Task;
        var sending = Send(socket, id, outgoing, stop);
        try
        {
            await Receive(socket, id, stop.Token);
        }
        finally
        {
            _pages.TryRemove(id, out _);
            _named.TryRemove(KeyValuePair.Create(name, stop));
            Input.PageClosed(id);
            PageCountChanged(closed: id);
            outgoing.Writer.TryComplete();
            await sending;
            _served.TryRemove(id, out _);
            served.SetResult();
        }
    }

    private async Task Receive(WebSocket socket, int page, CancellationToken cancel)
    {
        var buffer = new byte[4096];
        var text = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                // A page's input waits for frames to take it; the socket is read no faster.
                await Input.Room(page).WaitAsync(cancel);
                var result = await socket.ReceiveAsync(buffer, cancel);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // The page's close, or its answer to ours.
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    }

                    return;
                }

                text.Write(buffer, 0, result.Count);
                if (text.Length > MostMessageBytes)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, TooLongReason, CancellationToken.None);
                    return;
                }

                if (result.EndOfMessage)
                {
                    if (result.MessageType == WebSocketMessageType.Text)
                    {
                        var message = Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length);
                        if (!TakeVisibility(page, message))
                        {
                            Input.Enqueue(message, page);
                        }
                    }

                    text.SetLength(0);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    // Each send may wait for the page to read for ReadLimit at most; past it the page's token ends the socket.
    private async Task Send(WebSocket socket, int id, PageQueue page, CancellationTokenSource stop)
    {
        var cancel = stop.Token;
        try
        {
            await foreach (var item in page.Reader.ReadAllAsync(cancel))
            {
                if (socket.State != WebSocketState.Open)
                {
                    return;
                }

                if (item is FramePacket packet)
                {
                    for (var i = 0; i < packet.Pieces.Count; i++)
                    {
                        stop.CancelAfter(ReadLimit);
                        await socket.SendAsync(packet.Pieces[i], WebSocketMessageType.Binary, i == packet.Pieces.Count - 1, cancel);
                        stop.CancelAfter(Timeout.InfiniteTimeSpan);
                    }

                    Trace?.Mark(DisplayTrace.Hop.Sent, id, packet.Input);
                    if (page.FrameSent())
                    {
                        Interlocked.Exchange(ref _fullFrameWanted, 1);
                    }
                }
                else if (item is TaskCompletionSource backlogSent)
                {
                    backlogSent.TrySetResult();
                }
                else
                {
                    stop.CancelAfter(ReadLimit);
                    await socket.SendAsync((byte[])item, WebSocketMessageType.Text, true, cancel);
                    stop.CancelAfter(Timeout.InfiniteTimeSpan);
                }
            }

            if (socket.State == WebSocketState.Open)
            {
                stop.CancelAfter(ReadLimit);
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, _stopping ? StoppedReason : null, cancel);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }
}
