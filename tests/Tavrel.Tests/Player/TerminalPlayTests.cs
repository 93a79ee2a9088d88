/*
 * Plays the whole game as the terminal player does, from the home screen through all sixteen
 * levels to the end screen. The player component presses the buttons and draws generated strokes
 * while the test only runs frames, then reads the text output and the saved pictures.
 */
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.GameStates;
using Tavrel.Player.Drawings;
using Tavrel.Player.Terminal;
using Tavrel.Tests.Flow;

namespace Tavrel.Tests.Player;

public class TerminalPlayTests : FlowTest
{
    [Fact]
    public void TerminalPlay_FromHome_PressesThroughAndDrawsEveryLevelToTheEndScreen()
    {
        var frames = Path.Combine(Folder, "frames");
        var output = new StringWriter();
        var play = new EngineObject("Terminal").AddComponent<TerminalPlay>();
        play.Setup(output, new StrokeGenerator(Scene.DrawingCanvas!.CanvasBox()), null, frames);
        StartAt(1);
        States.Home(null);

        // The bound of 60,000 frames is 2000 seconds of game time at 30 frames a second; it ends a
        // run that got stuck, and the next assertion then shows the last 30 lines.
        for (var i = 0; i < 60_000 && !play.Completed; i++) World.RunFrame(1f / 30f);

        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.True(play.Completed, string.Join('\n', lines.TakeLast(30)));
        Assert.True(States.Current<EndGameState>());
        Assert.Equal("home", lines[0]);
        Assert.Contains("  pressing home's play button in 0.5 s", lines);
        Assert.Contains("level 1 \"circle\"", lines);
        Assert.Equal(16, lines.Count(l => l.StartsWith("level ", StringComparison.Ordinal)));
        // As many right guesses as level headings: each of the 16 levels is entered once and
        // guessed right.
        Assert.Equal(16, lines.Count(l => l.EndsWith(": right", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Contains(" (top score ", StringComparison.Ordinal));
        Assert.StartsWith("completed", lines.Last(l => l.Length > 0));
        Assert.True(File.Exists(Path.Combine(frames, "level01-guess1.png")));
        Assert.True(File.Exists(Path.Combine(frames, "level16-snapshot.png")));
    }
}
