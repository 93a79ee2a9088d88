using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Input;
using Tavrel.Core;
using Tavrel.Models;
using Tavrel.Player.Drawings;
using Tavrel.UI.Models;
using Tavrel.UI.Views;

namespace Tavrel.Player.Terminal;

public sealed partial class TerminalPlay
{
    private static readonly TimeSpan MaxWaitForGuess = TimeSpan.FromSeconds(30);
    private const float SettleSeconds = 1f;

    /// <summary>How far the finger moves in a second of game time at most, in screen pixels.</summary>
    private const float FingerSpeed = 1500f;

    /// <summary>
    /// Whether the level's screen has a step to take now (a new level to say, a drawing to make or, watching, a
    /// person's guess on its way): asked before the step's routine is made, so a level at rest makes none each frame.
    /// </summary>
    private bool HasLevelStep(DrawingScreen screen)
    {
        if (screen.currentLevelData.ID != _level)
        {
            return true;
        }

        var ai = AIManager.Instance;
        if (screen.isCurrentScreenChanged || ai is null || ai.PredictionInProgress || TopPopup() is not null)
        {
            return false;
        }

        // A person's guess is on its way once one of their strokes has ended.
        return !_watching || screen.isDelayBeforePassingToModel;
    }

    private IEnumerator PlayLevel(DrawingScreen screen)
    {
        var level = screen.currentLevelData;
        if (level.ID != _level)
        {
            SaySkip();
            _level = level.ID;
            _skippable = level.ID;
            // Read while the level is current: a right guess on the last one leaves no chapter to name the labels.
            _levelLabels = Labels(level);
            _attempt = 0;
            _phase = "level";
            Say(string.Create(CultureInfo.InvariantCulture, $"level {level.ID} \"{level.Answer}\""));

            // The level's opening (its first-time steps, the canvas set-up) runs before the canvas takes strokes.
            yield return new WaitSeconds(SettleSeconds);
            yield break;
        }

        var ai = AIManager.Instance;
        if (!HasLevelStep(screen) || ai is null)
        {
            yield break;
        }

        if (_watching)
        {
            _attempt++;
        }
        else
        {
            yield return DrawAttempt(level);
            if (!screen.isDelayBeforePassingToModel && !screen.isCurrentScreenChanged)
            {
                Say("  the strokes reached no canvas; drawing again");
                yield return new WaitSeconds(SettleSeconds);
                yield break;
            }
        }

        // From the pen-up until the guess is back: the quiet wait, then the classifier's worker, which is
        // bounded by the clock as frames may run faster than it. A finger still drawing holds the bound back.
        var clock = Stopwatch.StartNew();
        while ((screen.isDelayBeforePassingToModel || ai.PredictionInProgress) && clock.Elapsed < MaxWaitForGuess)
        {
            if (PointerInput.Touches.Count > 0) clock.Restart();
            yield return null;
        }

        ReportGuess(screen, ai, level);
    }

    private IEnumerator DrawAttempt(LevelData level)
    {
        if (_attempt > 0)
        {
            yield return Press("TrashButton", "the erase button");
        }

        if (_script is { IsDone: false } script)
        {
            Say("  drawing from the stroke script");
            while (!script.IsDone) yield return null;
        }
        else
        {
            var drawing = _attempt == 0 ? _generator!.Clean(level.Answer) : _generator!.Generate(level.Answer, _attempt);
            Say(string.Create(CultureInfo.InvariantCulture, $"  drawing \"{level.Answer}\" ({drawing.Strokes.Count} strokes)"));
            yield return Draw(drawing);
        }

        _attempt++;
    }

    // The finger lands on the drawing's points, at least one a frame and as many more as a brisk stroke covers
    // in the frame's time: a slowly sampled drawing keeps its path but takes a human's time, not minutes.
    private IEnumerator Draw(PenDrawing drawing)
    {
        foreach (var stroke in drawing.Strokes)
        {
            var points = stroke.Points;
            PointerInput.BeginTouch(FingerId, new Vector2(points[0].X, points[0].Y));
            yield return null;
            var at = 0;
            while (at < points.Count - 1)
            {
                var reach = FingerSpeed * (EngineWorld.Current?.Clock.DeltaTime ?? 0f);
                var travelled = Distance(points[at], points[++at]);
                while (at < points.Count - 1 && travelled + Distance(points[at], points[at + 1]) <= reach) travelled += Distance(points[at], points[++at]);
                PointerInput.MoveTouch(FingerId, new Vector2(points[at].X, points[at].Y));
                yield return null;
            }

            PointerInput.EndTouch(FingerId);
            yield return null;
        }
    }

    private static float Distance(PenPoint a, PenPoint b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    private void ReportGuess(DrawingScreen screen, AIManager ai, LevelData level)
    {
        var levelId = level.ID;
        var right = Passed(level);
        // A wrong guess is the message the screen shows; a right one is replaced by the completion at once.
        var text = right ? level.Answer : screen.screenSettings.PredictionText?.Text ?? string.Empty;
        var line = $"  guess {_attempt}: \"{text}\"";
        if (TopGuess(ai) is { } top)
        {
            // What the classifier saw, whatever the screen says of it.
            line += " (the classifier saw \"" + top.Label + "\", top score " + top.Score.ToString("0.000", CultureInfo.InvariantCulture) + ")";
        }

        Say(line + (right ? ": right" : ": not yet"));
        if (right) _skippable = null;
        _pictures?.SaveCanvas(levelId, _attempt);
        if (right && LocalDataManager.Instance is { } local)
        {
            _pictures?.SaveSnapshot(local.PlayerDrawingSnapshotPath, levelId);
        }
    }

    // A right guess moves the player's saved level past this one.
    private static bool Passed(LevelData level) => LocalDataManager.Instance?.PlayerData?.CurrentLevelID > level.ID;

    // The label and score at the top of the classifier's last ranking, when it has one.
    private (string Label, float Score)? TopGuess(AIManager ai)
    {
        if (ai.CurrentPredictor?.Scores is not { Length: > 0 } scores)
        {
            return null;
        }

        var best = 0;
        for (var i = 1; i < scores.GetLength(1); i++)
        {
            if (scores[0, i] > scores[0, best]) best = i;
        }

        return (best < _levelLabels.Length ? _levelLabels[best] : "#" + best.ToString(CultureInfo.InvariantCulture), scores[0, best]);
    }

    // The level's label file as the game chooses it: its own when the package has one, else its chapter's.
    private static string[] Labels(LevelData level)
    {
        var folder = EngineWorld.Current?.App.StreamingAssetsFolder ?? string.Empty;
        var own = level.AIModelFileName;
#pragma warning disable RS0030 // the streaming-assets folder, packaged with the application: no data folder file
        var name = own.Length > 0 && File.Exists(Path.Combine(folder, own + ".txt")) ? own : GameManager.Instance?.GetCurrentAISettings()?.modelFileName ?? string.Empty;
        var path = Path.Combine(folder, name + ".txt");
        return name.Length > 0 && File.Exists(path) ? DrawingModel.SplitLabels(File.ReadAllText(path)) : [];
#pragma warning restore RS0030
    }
}
