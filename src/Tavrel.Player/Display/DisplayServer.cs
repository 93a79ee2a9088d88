using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tavrel.Player.Display;

/// <summary>
/// Serves the display page on 127.0.0.1 and talks to each open page over one WebSocket ("/socket"): frames and
/// step lines out, pointer and back-key messages in. Requests that are not the page's own are refused (403), and
/// the page may not be shown inside another page. Safe from any thread; the engine's thread only posts.
/// </summary>
public sealed partial class DisplayServer : IAsyncDisposable, DisplayAudio.IAudioPage
{
    /// <summary>The newest step lines kept for pages opened later; older ones are only on the pages that saw them.</summary>
    public const int MostLinesKept = 4000;

    /// <summary>What the page tells a person to run when nothing else is known.</summary>
    public const string DefaultStartCommand = "./go play";

    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<int, PageQueue> _pages = new();
    // Each open page's whole exchange, until its socket has closed both ways.
    private readonly ConcurrentDictionary<int, Task> _served = new();

    // Step lines as sent (UTF-8, shared by every page), kept for pages opened later; the lock also orders a page's
    // joining against new lines.
    private readonly Queue<byte[]> _lines = new();
    // The sound a page opened later needs, under the same lock: every clip first, then each source's kept state.
    private readonly Dictionary<string, byte[]> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _soundStates = new(StringComparer.Ordinal);
    private int _fullFrameWanted;

    private DisplayServer(WebApplication app, int width, int height, string startCommand)
    {
        _app = app;
        Width = width;
        Height = height;
        StartCommand = startCommand;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The command line that started the player, which the page gives once the player has stopped.</summary>
    public string StartCommand { get; }

    public Uri Url { get; private set; } = null!;

    public DisplayInput Input { get; } = new();

    /// <summary>Starts on 127.0.0.1 and the given port (0: any free one) for a screen of this size.</summary>
    public static async Task<DisplayServer> StartAsync(int port, int width, int height, string startCommand = DefaultStartCommand)
    {
        // Nothing of the current folder or the environment shapes the host: no settings files (nor a watcher on them),
        // no address, endpoint or start-up assembly from a setting; the content root is the player's own folder.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(DisplayServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        var server = new DisplayServer(app, width, height, startCommand);
        app.Use(async (context, next) =>
        {
            // Never inside another site's frame (a click there would reach the game), never guessed at, never cached.
            var headers = context.Response.Headers;
            headers.ContentSecurityPolicy = "frame-ancestors 'none'";
            headers.XFrameOptions = "DENY";
            headers.XContentTypeOptions = "nosniff";
            headers.CacheControl = "no-store";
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
        var message = JsonSerializer.SerializeToUtf8Bytes(new { type = "line", text = line });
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
        var bytes = Encoding.UTF8.GetBytes(message);
        lock (_lines)
        {
            if (keep is not null)
            {
                (keep.StartsWith("clip", StringComparison.Ordinal) ? _clips : _soundStates)[keep] = bytes;
            }

            foreach (var page in _pages.Values)
            {
                page.Writer.TryWrite(bytes);
            }
        }
    }

    /// <summary>Asks every open page to open a link the game opened (a web or mail address) in a new tab.</summary>
    public void PostOpen(string url)
    {
        var message = JsonSerializer.SerializeToUtf8Bytes(new { type = "open", url });
        foreach (var page in _pages.Values)
        {
            page.Writer.TryWrite(message);
        }
    }

    /// <summary>Where each page's inputs spend their time, marked while set (null: nothing is kept).</summary>
    public DisplayTrace? Trace
    {
        get => Input.Trace;
        set => Input.Trace = value;
    }

    /// <summary>Marks, for every page, the inputs the frame about to be posted shows: rendered then, encoded now.</summary>
    internal void TraceFrame(long rendered)
    {
        if (Trace is not { } trace)
        {
            return;
        }

        foreach (var id in _pages.Keys)
        {
            var upTo = Input.LastAppliedBy(id);
            trace.Mark(DisplayTrace.Hop.Rendered, id, upTo, rendered);
            trace.Mark(DisplayTrace.Hop.Encoded, id, upTo);
        }
    }

    /// <summary>Whether a page opened since the last call, so that the next frame goes whole.</summary>
    public bool TakeFullFrameRequest() => Interlocked.Exchange(ref _fullFrameWanted, 0) == 1;

    /// <summary>
    /// Sends a frame packet to every open page, each carrying the last of that page's inputs applied; the picture is
    /// shared, only the header is each page's own. A page that has not taken the frames before is left out, and gets
    /// a whole frame once it has: what waits to be sent stays small however slowly a page reads.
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
}
