using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavrel.Player.Display;

/// <summary>
/// Serves the display page on 127.0.0.1 and talks to each open page over one WebSocket ("/socket"): frames and
/// step lines out, pointer and back-key messages in. Requests that are not the page's own are refused (403). Safe
/// from any thread; the engine's thread only posts.
/// </summary>
public sealed class DisplayServer : IAsyncDisposable, DisplayAudio.IAudioPage
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<int, PageQueue> _pages = new();
    /// <summary>The newest step lines kept for pages opened later; older ones are only on the pages that saw them.</summary>
    public const int MostLinesKept = 4000;

    /// <summary>How long a closing server lets its pages take what was sent them.</summary>
    private static readonly TimeSpan ClosingGrace = TimeSpan.FromSeconds(1);

    private readonly ConcurrentDictionary<int, Task> _senders = new();

    // Step lines as sent, kept for pages opened later; the lock also orders a page's joining against new lines.
    private readonly Queue<string> _lines = new();
    // The sound a page opened later needs, under the same lock: every clip first, then each source's kept state.
    private readonly Dictionary<string, string> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _soundStates = new(StringComparer.Ordinal);
    // Cancelled at disposal: an open page's socket would otherwise hold the server's stop until the host's shutdown timeout.
    private readonly CancellationTokenSource _closing = new();
    // Completed by the first page's sender once every line posted before that page opened has gone out to it.
    private readonly TaskCompletionSource _backlogSent = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _nextPage;
    private int _fullFrameWanted;

    private DisplayServer(WebApplication app, int width, int height)
    {
        _app = app;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public Uri Url { get; private set; } = null!;

    public DisplayInput Input { get; } = new();

    /// <summary>Completes once a page has been sent the step lines posted before it opened.</summary>
    public Task BacklogSent => _backlogSent.Task;

    /// <summary>How many pages are open.</summary>
    public int Pages => _pages.Count;

    /// <summary>Starts on 127.0.0.1 and the given port (0: any free one) for a screen of this size.</summary>
    public static async Task<DisplayServer> StartAsync(int port, int width, int height)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var server = new DisplayServer(app, width, height);
        app.Use(async (context, next) =>
        {
            if (!FromOwnPage(context.Request))
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }

            await next(context);
        });
        app.UseWebSockets();
        app.MapGet("/", () => Results.Content(DisplayPage.Html, "text/html; charset=utf-8"));
        app.MapGet("/favicon.ico", () => Results.Bytes(DisplayIcon.Png, DisplayIcon.ContentType));
        app.Map("/socket", server.Serve);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Url = new Uri(address.Replace("[::]", "127.0.0.1") + "/");
        return server;
    }

    /// <summary>A step line, shown beside the picture on every page (kept for pages opened later).</summary>
    public void PostLine(string line)
    {
        var message = JsonSerializer.Serialize(new { type = "line", text = line });
        lock (_lines)
        {
            _lines.Enqueue(message);
            if (_lines.Count > MostLinesKept)
            {
                _lines.Dequeue();
            }

            foreach (var page in _pages.Values)
            {
                page.Writer.TryWrite(message);
            }
        }
    }

    /// <summary>A sound message for every open page; with a key, also kept for pages opened later.</summary>
    public void PostAudio(string message, string? keep)
    {
        lock (_lines)
        {
            if (keep is not null)
            {
                (keep.StartsWith("clip", StringComparison.Ordinal) ? _clips : _soundStates)[keep] = message;
            }

            foreach (var page in _pages.Values)
            {
                page.Writer.TryWrite(message);
            }
        }
    }

    /// <summary>Asks every open page to open a link the game opened (a web or mail address) in a new tab.</summary>
    public void PostOpen(string url)
    {
        var message = JsonSerializer.Serialize(new { type = "open", url });
        foreach (var page in _pages.Values)
        {
            page.Writer.TryWrite(message);
        }
    }

    /// <summary>Whether a page opened since the last call, so that the next frame goes whole.</summary>
    public bool TakeFullFrameRequest() => Interlocked.Exchange(ref _fullFrameWanted, 0) == 1;

    /// <summary>
    /// Sends a frame packet to every open page, each carrying the last of that page's inputs applied. A page that
    /// has not taken the frames before is left out, and gets a whole frame once it has: what waits to be sent stays
    /// small however slowly a page reads.
    /// </summary>
    public void PostFrame(FramePacket packet)
    {
        // The first page takes the packet itself; only the others need a header of their own.
        var shared = true;
        foreach (var (id, page) in _pages)
        {
            var own = shared ? packet.SetInput(Input.LastAppliedBy(id)) : packet.WithInput(Input.LastAppliedBy(id));
            shared = false;
            if (page.TryQueueFrame(own))
            {
                Interlocked.Exchange(ref _fullFrameWanted, 1);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Each page is sent what it was given and a close first: cutting the connection at once can throw away
        // lines still on their way, such as the one saying why the player stopped.
        foreach (var page in _pages.Values)
        {
            page.Writer.TryComplete();
        }

        await Task.WhenAny(Task.WhenAll(_senders.Values), Task.Delay(ClosingGrace));
        _closing.Cancel();

        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>
    /// Whether a request may be the page's own: addressed to a loopback name (a forwarded port included; another
    /// name is a site rebound onto this machine), and, when a browser says where it comes from, from this very page
    /// (another site open in the person's browser must not steer the game or see it).
    /// </summary>
    private static bool FromOwnPage(HttpRequest request)
    {
        var host = request.Host.Host.Trim('[', ']');
        var loopback = string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));
        var origin = request.Headers.Origin.ToString();
        return loopback && (origin.Length == 0 || string.Equals(origin, $"{request.Scheme}://{request.Host}", StringComparison.OrdinalIgnoreCase));
    }

    private async Task Serve(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var id = Interlocked.Increment(ref _nextPage);
        var outgoing = new PageQueue();
        outgoing.Writer.TryWrite(JsonSerializer.Serialize(new { type = "hello", width = Width, height = Height }));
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

        Interlocked.Exchange(ref _fullFrameWanted, 1);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _closing.Token);
        var aborted = stop.Token;
        var sending = Send(socket, outgoing, aborted);
        _senders[id] = sending;
        try
        {
            await Receive(socket, id, aborted);
        }
        finally
        {
            _pages.TryRemove(id, out _);
            _senders.TryRemove(id, out _);
            Input.PageClosed(id);
            outgoing.Writer.TryComplete();
            await sending;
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
                var result = await socket.ReceiveAsync(buffer, cancel);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    return;
                }

                text.Write(buffer, 0, result.Count);
                if (text.Length > 64 * 1024)
                {
                    // No message of the page comes near this: the page is not ours.
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, null, CancellationToken.None);
                    return;
                }

                if (result.EndOfMessage)
                {
                    if (result.MessageType == WebSocketMessageType.Text)
                    {
                        Input.Enqueue(Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length), page);
                    }

                    text.SetLength(0);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    private async Task Send(WebSocket socket, PageQueue page, CancellationToken cancel)
    {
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
                        await socket.SendAsync(packet.Pieces[i], WebSocketMessageType.Binary, i == packet.Pieces.Count - 1, cancel);
                    }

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
                    await socket.SendAsync(Encoding.UTF8.GetBytes((string)item), WebSocketMessageType.Text, true, cancel);
                }
            }

            if (socket.State == WebSocketState.Open)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancel);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }
}
