using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Player.Drawings;
using Tavrel.UI.PLXGame;
using Tavrel.UI.Views;

namespace DisplaySoak;

/// <summary>
/// Plays the game through its page as a person does: presses what the game waits for, draws with the mouse a
/// point at a time (the next once the frame that shows it is back), reads the step lines.
/// </summary>
public sealed partial class PagePlayer
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private static readonly string[] StartButtons = { "DrawNowButton", "NextButton", "CloseButton", "PlayButton" };
    private readonly IPage _page;
    private readonly GameHost _host;
    private readonly StrokeGenerator _generator;
    private float _left;
    private float _top;
    private float _scale;
    private int _height;

    public PagePlayer(IPage page, GameHost host)
    {
        _page = page;
        _host = host;
        _generator = new StrokeGenerator(host.Scene.DrawingCanvas!.CanvasBox());
    }

    public DrawingBox Canvas => _generator.Box;

    /// <summary>How many frame packets the player sent.</summary>
    public int Sent => _host.Frames.Sent;

    /// <summary>Reads where the page shows the screen (the picture fitted into its element and centred).</summary>
    public async Task MeasureAsync()
    {
        var size = await _page.EvaluateAsync<int[]>("() => [window.tavrel.width, window.tavrel.height]");
        var box = (await _page.Locator("#screen").BoundingBoxAsync())!;
        _scale = Math.Min(box.Width / size[0], box.Height / size[1]);
        _left = box.X + (box.Width - size[0] * _scale) / 2;
        _top = box.Y + (box.Height - size[1] * _scale) / 2;
        _height = size[1];
    }

    /// <summary>A point as the engine counts, from the screen's bottom left, in the page's coordinates.</summary>
    public (float X, float Y) OnPage(Vector2 at) => (_left + at.X * _scale, _top + (_height - at.Y) * _scale);

    /// <summary>Presses what comes up until a level's canvas takes strokes; its word, or null once the end screen is up.</summary>
    public async Task<string?> UntilALevelIsUpAsync(int levelsSeen)
    {
        var clock = Stopwatch.StartNew();
        var centre = new Vector2(Canvas.CenterX, Canvas.CenterY);
        while (true)
        {
            if (await _host.OnMainThread(() => EngineObject.FindComponent<EndGameScreen>() is not null))
            {
                return null;
            }

            var levels = LevelLine().Matches(await StepsAsync());
            if (levels.Count > levelsSeen && await _host.OnMainThread(() => TakesStrokes(centre)))
            {
                return levels[^1].Groups[1].Value;
            }

            if (clock.Elapsed > Patience)
            {
                throw new TimeoutException("No level came up.");
            }

            if (await _host.OnMainThread(() => Pressable(StartButtons)) is { } at)
            {
                await TapAsync(at);
                for (var i = 0; i < 120 && await _host.OnMainThread(() => Pressable(StartButtons)) == at; i++)
                {
                }
            }
        }
    }

    /// <summary>Draws a word's clean drawing and waits for the guess it brings; the guess line.</summary>
    public async Task<string> DrawAsync(string word)
    {
        var guesses = GuessCount(await StepsAsync());
        foreach (var stroke in _generator.Clean(word).Strokes)
        {
            var points = Spaced(stroke.Points.Select(p => new Vector2(p.X, p.Y)).ToList(), 12f);
            var (x, y) = OnPage(points[0]);
            await _page.Mouse.MoveAsync(x, y);
            await _page.Mouse.DownAsync();
            await AnsweredAsync();
            foreach (var point in points.Skip(1))
            {
                (x, y) = OnPage(point);
                await _page.Mouse.MoveAsync(x, y);
                await AnsweredAsync();
            }

            await _page.Mouse.UpAsync();
        }

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience)
        {
            var steps = await StepsAsync();
            if (GuessCount(steps) > guesses)
            {
                return steps.Split('\n').Last(l => l.StartsWith("  guess ", StringComparison.Ordinal));
            }

            await _page.WaitForTimeoutAsync(100);
        }

        throw new TimeoutException("No guess came.");
    }

    /// <summary>Presses the erase button when it is up.</summary>
    public async Task EraseAsync()
    {
        if (await _host.OnMainThread(() => Pressable("TrashButton")) is { } at)
        {
            await TapAsync(at);
        }
    }

    /// <summary>How many frames the page has drawn.</summary>
    public Task<int> PageFramesAsync() => _page.EvaluateAsync<int>("() => window.tavrel.frames");

    /// <summary>
    /// The step lines this player reads (levels and guesses), picked out in the page: the whole text grows all run, and
    /// reading it after every drawing made ever larger strings in the measured process.
    /// </summary>
    public Task<string> StepsAsync() => _page.EvaluateAsync<string>(
        """() => document.getElementById('steps').textContent.split('\n').filter(l => /^level \d+ "/.test(l) || l.startsWith('  guess ')).join('\n')""");

    private async Task TapAsync(Vector2 at)
    {
        var (x, y) = OnPage(at);
        await _page.Mouse.MoveAsync(x, y);
        await _page.Mouse.DownAsync();
        await _page.Mouse.UpAsync();
    }

    private async Task AnsweredAsync()
    {
        try
        {
            // The wait gives a handle to the function's result; one kept per move is a driver object held for the run.
            var answered = await _page.WaitForFunctionAsync("() => window.tavrel.lastInput >= window.tavrel.sent", null, new PageWaitForFunctionOptions { Timeout = 500 });
            await answered.DisposeAsync();
        }
        catch (TimeoutException)
        {
            // A move that changed no pixel gets no frame.
        }
    }

    private static int GuessCount(string steps) => steps.Split('\n').Count(l => l.StartsWith("  guess ", StringComparison.Ordinal));

    private static List<Vector2> Spaced(List<Vector2> points, float spacing)
    {
        var kept = new List<Vector2> { points[0] };
        foreach (var point in points.Skip(1))
        {
            if (Vector2.Distance(kept[^1], point) >= spacing) kept.Add(point);
        }

        if (kept[^1] != points[^1]) kept.Add(points[^1]);
        return kept;
    }

    // Engine thread: the middle of the first named button that is up and that a press there reaches.
    private static Vector2? Pressable(params string[] names)
    {
        foreach (var button in EngineObject.FindComponents<UIButton>())
        {
            if (!names.Contains(button.Owner.Name) || !button.IsActive() || !button.Interactable) continue;
            var corners = button.Owner.GetComponent<UIRectangle>()!.WorldCorners();
            var middle = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
            for (var hit = UIPointerEvents.HitTest(middle)?.Owner; hit is not null; hit = hit.Parent)
            {
                if (hit == button.Owner) return middle;
            }
        }

        return null;
    }

    private static bool TakesStrokes(Vector2 at) => UIPointerEvents.HitTest(at)?.Owner.GetComponentInParents<DrawingArea>() is not null;

    [GeneratedRegex("^level \\d+ \"([^\"]+)\"$", RegexOptions.Multiline)]
    private static partial Regex LevelLine();
}
