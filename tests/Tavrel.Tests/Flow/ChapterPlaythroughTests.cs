using System.Numerics;
using Tavrel.Player.Drawings;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.GameStates;
using Tavrel.UI.Popups;
using Tavrel.UI.Views;

namespace Tavrel.Tests.Flow;

/// <summary>The first playable loop end to end: home, every level of the sample chapter drawn with the pen, the end screen.</summary>
public class ChapterPlaythroughTests : FlowTest
{
    [Fact]
    public void TheSampleChapter_PlayedByStrokes_CompletesEveryLevel_SavesTheLevelAndTheSnapshot_AndEndsOnTheEndScreen()
    {
        StartAt(1);
        States.Home(null);
        Step(5);
        var home = Top<GameStateHome>();
        Button(home.View!, "PlayButton").OnClick.Invoke();
        Step(1);
        var level = Top<DrawingState>();
        var screen = ScreenOf(level);
        var generator = new StrokeGenerator(Scene.DrawingCanvas!.CanvasBox());
        var total = GameManager.TotalNumberOfLevels;
        Assert.Equal(16, total);

        for (var id = 1; id <= total; id++)
        {
            CloseFirstTimePopup();
            Assert.Equal("LEVEL " + id, screen.screenSettings.LevelNumber!.Text);
            var word = screen.currentLevelData.Answer;
            var drawing = generator.Clean(word);
            Stroke(drawing.Strokes.Select(s => s.Points.Select(p => new Vector2(p.X, p.Y)).ToArray()).ToArray());

            // The classifier answers from a worker: frames run until its report is back on the main thread.
            RunFramesUntil(() => Local.PlayerData!.CurrentLevelID == id + 1);
            Assert.True(screen.isCurrentScreenChanged, $"level {id} ({word}) shows its completion");
            Assert.Contains($"\"current_level\":{id + 1}", File.ReadAllText(Local.PlayerProgressDataPath), StringComparison.Ordinal);
            Assert.True(File.Exists(Local.PlayerDrawingSnapshotPath));
            TakeTheNextLevel();
            if (id < total)
            {
                RunFramesUntil(() => !screen.isCurrentScreenChanged, maxFrames: 50);
            }
        }

        RunFramesUntil(() => States.Current<EndGameState>(), maxFrames: 50);
        Assert.Equal(new[] { typeof(EndGameState), typeof(DrawingState), typeof(GameStateHome) }, States.States.Select(s => s.GetType()));
        Assert.Contains("End State|1|end_screen|shown|16|||", CountLines);
        Assert.Equal(16, CountLines.Count(l => l.StartsWith("Canvas|1|pen_up|", StringComparison.Ordinal) && l.Contains("|success|", StringComparison.Ordinal)));
        Assert.Contains("Homescreen|1|play|click||||", CountLines);
    }

    // Level 1 opens with the first-time popup over a dimmed screen; the hand stage starts when it closes.
    private void CloseFirstTimePopup()
    {
        Step(4);
        if (TopPopup is FTUEPopup ftue)
        {
            ftue.Hide(false);
            Step(4);
        }
    }

    // The completion popup's next button (the gift or the celebration), then the short wait before the next level.
    private void TakeTheNextLevel()
    {
        RunFramesUntil(() => TopPopup is ConfettiPopup or LevelCompletionGiftPopup, maxFrames: 50);
        Step(4);
        var popup = TopPopup!;
        while (TopPopup is RatePopup rate)
        {
            rate.Hide(true);
            Step(4);
        }

        Button(popup, "NextButton").OnClick.Invoke();
        Step(5);
    }

    private static UIButton Button(Platform.Engine.EngineComponent owner, string name) =>
        owner.Owner.GetComponentsInChildren<UIButton>(true).First(b => b.Owner.Name == name);
}
