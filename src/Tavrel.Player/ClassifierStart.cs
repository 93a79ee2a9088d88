using System.Diagnostics;
using Platform.Engine;
using Tavrel.Player.Display;
using Tavrel.TensorFlowLite;
using Tavrel.UI.Core;

namespace Tavrel.Player;

/// <summary>
/// The game is not started on a classifier that cannot run: a damaged or missing model or label file would leave
/// levels that never recognise a drawing. The run ends with one line naming the file and exit code 2; a page, in
/// the page mode, is sent the same line first.
/// </summary>
public static class ClassifierStart
{
    public const int ExitCode = 2;

    /// <summary>How long a page that was sent the line is given to take it and go.</summary>
    private static readonly TimeSpan PageGrace = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan PagePoll = TimeSpan.FromMilliseconds(20);

    /// <summary>The first chapter classifier that cannot run, as the line to show; null when all can. Call after the scene is built.</summary>
    public static string? Problem(EngineWorld world)
    {
        var models = AssetManifest.Instance?.ChapterList.Select(c => c.modelName).Distinct(StringComparer.Ordinal) ?? [];
        foreach (var model in models)
        {
            if (ClassifierCheck.Problem(world.App.StreamingAssetsFolder, model) is { } problem)
            {
                return $"Tavrel player: {problem}; the game cannot recognise drawings without it: restore it from the game's package";
            }
        }

        return null;
    }

    /// <summary>
    /// Says the line on the terminal; in the page mode also on the page, waiting until a page has been sent it and
    /// has gone, for at most a grace after it was sent (or until the run is stopped, or its seconds are up). Returns
    /// the exit code.
    /// </summary>
    public static int Refuse(string line, PlayerOptions options, EngineWorld world, CancellationToken stopped)
    {
        Console.Error.WriteLine(line);
        if (options.Headless) return ExitCode;

        DisplayServer server;
        try
        {
            server = DisplayServer.StartAsync(options.Port, world.Screen.Width, world.Screen.Height, options.StartCommand).GetAwaiter().GetResult();
        }
        catch (IOException)
        {
            return ExitCode;
        }

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(stopped);
        if (options.SecondsGiven) stop.CancelAfter(TimeSpan.FromSeconds(options.Seconds));
        Console.WriteLine($"Play in a browser: {server.Url} (Ctrl+C stops)");
        server.PostLine(line);
        try
        {
            server.BacklogSent.Wait(stop.Token);
            UntilThePageHasGone(server, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }

        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return ExitCode;
    }

    // Sent is only handed to the connection: on a loaded machine the line, even the socket's opening, could still be
    // in the process when the server was torn down, and the page saw the connection cut instead. A page that has
    // gone has read what it wanted; one that stays (a browser tab) keeps the line on its screen after the grace.
    private static void UntilThePageHasGone(DisplayServer server, CancellationToken stop)
    {
        var waited = Stopwatch.StartNew();
        while (server.Pages > 0 && waited.Elapsed < PageGrace)
        {
            stop.WaitHandle.WaitOne(PagePoll);
        }
    }
}
