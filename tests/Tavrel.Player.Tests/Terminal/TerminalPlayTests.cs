/*
 * Drives the game's screens with a TerminalPlay component attached and checks the lines it writes.
 * One test only watches while the test itself presses the buttons; the other lets the component
 * play from home to the end screen and also checks the pictures it leaves in the frames folder. In
 * both, the component is set up before the home state is entered, so that "home" is the first
 * line.
 */
using System.Text.RegularExpressions;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.GameStates;
using Tavrel.Player.Drawings;
using Tavrel.Player.Terminal;
using Tavrel.Tests.Flow;

namespace Tavrel.Player.Tests.Terminal;

public partial class TerminalPlayTests : FlowTest
{
    [Fact]
    public void Watching_SaysASkippedLevel_AndALevelEnteredAgainFromHome()
    {
        var output = new StringWriter();
        new EngineObject("Steps").AddComponent<TerminalPlay>().Watch(output, null);
        StartAt(3, (1, 1, 1));
        States.Home(null);
        Step(3);
        var level = ScreenOf(OpenLevel());
        Step(15);
        level.OnSkipButtonClicked();
        Step(30);
        var screen = Top<DrawingState>();
        ScreenOf(screen).OnBackButtonClicked();
        Step(10);
        OpenLevel();
        Step(10);

        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
        // Skipping level 3 leads straight to level 4, and going back and opening again enters
        // level 4 a second time, so its line is expected twice with "home" between.
        Assert.Equal(["home", "level 3 \"triangle\"", "  skipped level 3", "level 4 \"heart\"", "home", "level 4 \"heart\""], lines);
    }

    [Fact]
    public void TerminalPlay_FromHome_PressesThroughAndDrawsEveryLevelToTheEndScreen()
    {
        var frames = Path.Combine(Folder, "frames");
        var output = new StringWriter();
        var play = new EngineObject("Terminal").AddComponent<TerminalPlay>();
        play.Setup(output, new StrokeGenerator(Scene.DrawingCanvas!.CanvasBox()), null, frames);
        StartAt(1);
        States.Home(null);

        // The cap of 60,000 frames at 1/30 s is 2,000 s of game time; a play that sticks ends
        // there and fails below with its last 30 lines.
        for (var i = 0; i < 60_000 && !play.Completed; i++) World.RunFrame(1f / 30f);

        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.True(play.Completed, string.Join('\n', lines.TakeLast(30)));
        Assert.True(States.Current<EndGameState>());
        Assert.Equal("home", lines[0]);
        Assert.Contains("  pressing home's play button in 0.5 s", lines);
        Assert.Contains("level 1 \"circle\"", lines);
        Assert.Equal(16, lines.Count(l => l.StartsWith("level ", StringComparison.Ordinal)));
        Assert.Equal(16, lines.Count(l => l.EndsWith(": right", StringComparison.Ordinal)));
        // Every guess line says what the classifier saw, beside what the screen said.
        var labels = File.ReadAllLines(Path.Combine(StreamingAssets, "sample_words.txt"));
        // A guess line that does not match the pattern is looked up whole among the labels, where
        // it is not found, so the failure shows the line itself.
        Assert.All(lines.Where(l => l.StartsWith("  guess ", StringComparison.Ordinal)), l =>
            Assert.Contains(GuessLine().Match(l) is { Success: true } m ? m.Groups[1].Value : l, labels));
        Assert.StartsWith("completed", lines.Last(l => l.Length > 0));
        Assert.Contains("--data and a new folder", lines.Last(l => l.Length > 0));
        Assert.True(File.Exists(Path.Combine(frames, "level01-guess1.png")));
        Assert.True(File.Exists(Path.Combine(frames, "level16-snapshot.png")));
    }

    /// <summary>
    /// Group 1 is the classifier's word, not the quoted text before it, and is what the test looks
    /// up in the label file.
    /// </summary>
    [GeneratedRegex("^  guess \\d+: \".*\" \\(the classifier saw \"([^\"]+)\", top score \\d\\.\\d{3}\\): (right|not yet)$")]
    private static partial Regex GuessLine();
}
