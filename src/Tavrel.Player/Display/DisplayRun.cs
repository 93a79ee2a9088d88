using LocalBackend;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Player.Terminal;

namespace Tavrel.Player.Display;

/// <summary>
/// The player's display mode: the page's server, the game started for a person at the page, then real-time frames
/// until stopped (Ctrl+C, SIGTERM, the game's quit) or the time given.
/// </summary>
public static class DisplayRun
{
    /// <summary>Call after the scene is built.</summary>
    public static int Run(EngineWorld world, PlayerOptions options, BackendServer backend, CancellationToken stopped)
    {
        DisplayServer server;
        try
        {
            server = DisplayServer.StartAsync(options.Port, world.Screen.Width, world.Screen.Height, options.StartCommand).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Tavrel player: the page cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
            return 1;
        }

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(stopped);
        if (options.SecondsGiven)
        {
            stop.CancelAfter(TimeSpan.FromSeconds(options.Seconds));
        }

        var steps = new DisplayLineWriter(server, Console.Out);
        steps.WriteLine($"Play in a browser: {server.Url} (Ctrl+C stops)");
        Play(backend, server, steps, options.FramesFolder);
        using (var frames = new DisplayFrames(server))
        {
            Loop(world, frames, stop.Token);
            Console.WriteLine(frames.Renders.Count == 0
                ? "No page was opened: no frame was rendered."
                : $"Sent {frames.Sent} frames; renders of {server.Width} x {server.Height}: {frames.Renders}.");
        }

        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// Starts the game for a person at the page: the page's touches reach the UI, and each step (the start-up's road,
    /// the screens, the levels, the person's guesses) is said on <paramref name="steps"/>; nothing is pressed or drawn
    /// for them. Call after the scene is built.
    /// </summary>
    public static TerminalPlay Play(BackendServer backend, DisplayServer server, TextWriter steps, string? framesFolder)
    {
        new EngineObject("DisplayTouches").AddComponent<UIPointerFeed>();
        var watch = new EngineObject("Steps").AddComponent<TerminalPlay>();
        watch.Watch(steps, framesFolder);
        // The engine only records the links the game opens; the page opens them.
        EngineWorld.Current!.App.UrlOpened += url =>
        {
            watch.Say("  opening " + url);
            server.PostOpen(url);
        };
        var world = EngineWorld.Current!;
        server.InFrontChanged += inFront => world.MainThreadContext.Post(_ => BringToFront(world, watch, inFront), null);
        PlayerStart.StartGame(backend, steps);
        return watch;
    }

    // As a phone tells an app: focus goes before the pause on the way to the background, and comes after the
    // resume on the way back.
    private static void BringToFront(EngineWorld world, TerminalPlay watch, bool inFront)
    {
        if (inFront)
        {
            watch.Say("  the page is shown again: the game comes back to the front");
            world.SetPaused(false);
            world.SetFocused(true);
        }
        else
        {
            watch.Say("  every page is hidden: the game goes to the background");
            world.SetFocused(false);
            world.SetPaused(true);
        }
    }

    /// <summary>
    /// Frames at 60 a second on this thread (the main thread) until the token is cancelled; the page's input brings
    /// the next frame forward.
    /// </summary>
    public static void Loop(EngineWorld world, DisplayFrames frames, CancellationToken stop) =>
        new RealTimeRun(world, TimeSpan.MaxValue).Until(() => false, stop, frames.BeforeFrame, frames.AfterFrame, frames.InputArrived);
}
