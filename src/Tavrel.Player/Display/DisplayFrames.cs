using System.Diagnostics;
using Platform.Engine.Rendering;

namespace Tavrel.Player.Display;

/// <summary>
/// The display's part of each frame, on the engine's main thread: the page's input goes in before the frame,
/// the picture is rendered after it where it changed, and that box sent (the whole picture to a page just opened),
/// and what the sound sources were asked goes to the pages.
/// </summary>
public sealed class DisplayFrames : IDisposable
{
    private readonly DisplayServer _server;
    private readonly UIRenderer _renderer;
    private readonly FrameEncoder _encoder = new();
    private readonly Stopwatch _clock = new();
    private readonly DisplayAudio _audio;
    private static readonly TimeSpan GiveBackPeriod = TimeSpan.FromSeconds(30);
    private readonly Timer _giveBack;

    public DisplayFrames(DisplayServer server)
    {
        NativeBlocks.MapLargeBlocksApart();
        _giveBack = new Timer(_ => NativeBlocks.GiveBackFreePages(), null, GiveBackPeriod, GiveBackPeriod);
        _server = server;
        _audio = new DisplayAudio(server);
        _renderer = new UIRenderer(server.Width, server.Height);
    }

    /// <summary>How long the last render took.</summary>
    public TimeSpan LastRender { get; private set; }

    /// <summary>How long the renders took, all but the first (which converts every sprite shown).</summary>
    public RenderTimes Renders { get; } = new();

    /// <summary>How many frame packets were sent.</summary>
    public int Sent { get; private set; }

    /// <summary>Signalled when the page's input arrives.</summary>
    public WaitHandle InputArrived => _server.Input.Arrived;

    public void BeforeFrame() => _server.Input.Apply(_server.Height);

    public void AfterFrame()
    {
        _audio.Pump();
        if (_server.Pages == 0)
        {
            return;
        }

        var full = _server.TakeFullFrameRequest();
        if (full)
        {
            _renderer.Invalidate();
        }

        _clock.Restart();
        _renderer.Render();
        if (LastRender != TimeSpan.Zero)
        {
            Renders.Add(_clock.Elapsed);
        }

        LastRender = _clock.Elapsed;
        var rendered = Stopwatch.GetTimestamp();
        // Each page's own last input goes in as the server sends the packet to it.
        var packet = _encoder.Encode(_renderer.Frame, 0, full, _renderer.Changed);
        if (packet is not null)
        {
            _server.TraceFrame(rendered);
            _server.PostFrame(packet);
            Sent++;
        }
    }

    public void Dispose()
    {
        _giveBack.Dispose();
        _renderer.Dispose();
    }
}
