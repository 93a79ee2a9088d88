using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Player.Drawings;
using Tavrel.UI.PLXGame;
using Xunit.Abstractions;

namespace Tavrel.Player.Tests.Display;

/// <summary>
/// The real game in the player's display mode, played through the page in the system's headless Chromium as a
/// person plays it: pressing what the game waits for, drawing the level's word with the mouse, reading the steps.
/// </summary>
[Collection(DisplayCollection.Name)]
public partial class GamePageTests(ITestOutputHelper output)
{
    private const int Attempts = 3;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    // What the start-up's screens and popups wait for: the first level's card, a popup's next or close, home's play.
    private static readonly string[] StartButtons = { "DrawNowButton", "NextButton", "CloseButton", "PlayButton" };

    // The whole play is bounded; each wait in it is too. The collection runs alone, as a timeout needs.
    [Fact(Timeout = 90_000)]
    public async Task APerson_PressesThroughThePage_DrawsTheFirstLevelsWord_AndThePageSaysItIsRight()
    {
        var game = new PlayedGame();
        var host = await DisplayHost.StartAsync(game);
        string steps;
        double[] latencies = [];
        PageCanvas canvas;
        try
        {
            await using var opened = await OpenedPage.OpenAsync(host);
            var page = opened.Page;
            canvas = opened.Canvas;

            var word = await PressUntilALevelIsUp(page, host, canvas);
            string guess;
            (guess, latencies) = await DrawUntilRight(page, host, canvas, game, word);
            steps = await Steps(page);
            Assert.EndsWith(": right", guess);
        }
        finally
        {
            await host.DisposeAsync();
        }

        Assert.Contains("new player: creating an account on the local backend\nloading\n", steps);
        Assert.Matches(LevelLine(), steps);
        // Everything was pressed and drawn through the page: the watching steps did neither.
        Assert.DoesNotContain("  pressing ", steps);
        Assert.DoesNotContain("  drawing ", steps);
        output.WriteLine(steps);
        output.WriteLine(PageFigures.Describe(latencies, host.Renders, canvas.Width, canvas.Height));
    }

    /// <summary>Draws the word, erasing and trying again, until a guess is right or the attempts run out; the last guess line and the latencies.</summary>
    private static async Task<(string Guess, double[] Latencies)> DrawUntilRight(IPage page, DisplayHost host, PageCanvas canvas, PlayedGame game, string word)
    {
        var generator = new StrokeGenerator(game.Scene!.DrawingCanvas!.CanvasBox());
        var guess = string.Empty;
        double[] latencies = [];
        // Guesses are counted per level: only the lines after this level's are this level's.
        var from = (await Steps(page)).Length;
        for (var attempt = 0; attempt < Attempts && !guess.EndsWith(": right", StringComparison.Ordinal); attempt++)
        {
            if (attempt > 0 && await WaitFor(host, () => Pressable("TrashButton")) is { } trash)
            {
                await Tap(page, canvas, trash);
            }

            var drawing = attempt == 0 ? generator.Clean(word) : generator.Generate(word, attempt);
            var start = new Vector2(drawing.Strokes[0].Points[0].X, drawing.Strokes[0].Points[0].Y);
            Assert.True(await WaitFor(host, () => TakesStrokes(start)), "The canvas takes no press; the page said:\n" + await Steps(page));
            await Draw(page, canvas, drawing);
            // Read before the release is answered: it changes the picture only when the guess shows.
            latencies = await PageFigures.LatenciesAsync(page);
            guess = await GuessLine(page, attempt + 1, from);
        }

        return (guess, latencies);
    }

    /// <summary>Presses what comes up until the steps name a level (that level, when given); its word.</summary>
    private static async Task<string> PressUntilALevelIsUp(IPage page, DisplayHost host, PageCanvas canvas, int? number = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var steps = await Steps(page);
            if (LevelLine().Matches(steps).FirstOrDefault(m => number is null || m.Groups[1].Value == number.ToString()) is { } level)
            {
                return level.Groups[2].Value;
            }

            Assert.True(clock.Elapsed < Patience, "No level came up; the page said:\n" + steps);
            if (await host.OnMainThread(() => Pressable(StartButtons)) is { } at)
            {
                await Tap(page, canvas, at);
                // One press a button: it goes (or stops taking presses) within a few frames.
                for (var i = 0; i < 120 && await host.OnMainThread(() => Pressable(StartButtons)) == at; i++)
                {
                }
            }
        }
    }

    private static async Task Tap(IPage page, PageCanvas canvas, Vector2 at)
    {
        var (x, y) = canvas.FromBottom(at);
        await page.Mouse.MoveAsync(x, y);
        await page.Mouse.DownAsync();
        await page.Mouse.UpAsync();
    }

    // Each stroke as a hand moves: a point at a time, the next once the frame that shows it is back.
    private static async Task Draw(IPage page, PageCanvas canvas, PenDrawing drawing)
    {
        foreach (var stroke in drawing.Strokes)
        {
            var points = Spaced(stroke.Points.Select(p => new Vector2(p.X, p.Y)).ToList(), 12f);
            var (x, y) = canvas.FromBottom(points[0]);
            await page.Mouse.MoveAsync(x, y);
            await page.Mouse.DownAsync();
            await Answered(page);
            foreach (var point in points.Skip(1))
            {
                (x, y) = canvas.FromBottom(point);
                await page.Mouse.MoveAsync(x, y);
                await Answered(page);
            }

            await page.Mouse.UpAsync();
        }
    }

    private static async Task Answered(IPage page)
    {
        try
        {
            await page.WaitForFunctionAsync("() => window.tavrel.lastInput >= window.tavrel.sent", null, Waiting(TimeSpan.FromMilliseconds(500)));
        }
        catch (TimeoutException)
        {
            // A move that changed no pixel gets no frame.
        }
    }

    // The points at least this far apart (screen pixels), the last one always.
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

    private static async Task<string> GuessLine(IPage page, int guess, int from)
    {
        var prefix = $"  guess {guess}: ";
        await page.WaitForFunctionAsync("([prefix, from]) => document.getElementById('steps').textContent.slice(from).includes(prefix)", new object[] { prefix, from }, Waiting(Patience));
        return (await Steps(page))[from..].Split('\n').Last(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    private static async Task<string> Steps(IPage page) => await page.TextContentAsync("#steps") ?? string.Empty;

    /// <summary>Asks on the engine's thread, a frame at a time, until the answer is not the default or time runs out.</summary>
    private static async Task<T?> WaitFor<T>(DisplayHost host, Func<T> query)
    {
        var clock = Stopwatch.StartNew();
        T? answer = default;
        while (clock.Elapsed < Patience && EqualityComparer<T>.Default.Equals(answer = await host.OnMainThread(query), default))
        {
        }

        return answer;
    }

    // Engine thread: the middle of the first named button that takes a press now and that a press there reaches, from the bottom left.
    private static Vector2? Pressable(params string[] names)
    {
        foreach (var button in EngineObject.FindComponents<UIButton>())
        {
            if (!names.Contains(button.Owner.Name) || !button.TakesPresses) continue;
            var corners = button.Owner.GetComponent<UIRectangle>()!.WorldCorners();
            var middle = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
            for (var hit = UIPointerEvents.HitTest(middle)?.Owner; hit is not null; hit = hit.Parent)
            {
                if (hit == button.Owner) return middle;
            }
        }

        return null;
    }

    // Engine thread: whether a press here reaches the level's canvas.
    // Reached, and on show for the guard time: a stroke draws sooner, but a tap sooner is taken for a double tap's second.
    private static bool TakesStrokes(Vector2 at) => UIPointerEvents.HitTest(at)?.Owner.GetComponentInParents<DrawingArea>() is { TakesPresses: true };

    private static PageWaitForFunctionOptions Waiting(TimeSpan time) => new() { Timeout = (float)time.TotalMilliseconds };

    [GeneratedRegex("^level (\\d+) \"([^\"]+)\"$", RegexOptions.Multiline)]
    private static partial Regex LevelLine();
}
