/*
 * Runs whole recognition attempts, from strokes on a canvas to the reported outcome, the snapshot
 * file and the log. The constructor wires the managers into Root and writes a tiny model and its
 * labels, which are read when a test calls Model, so a test that needs other files overwrites them
 * first. ProcessCanvas starts an attempt and returns; the outcome arrives through the callback
 * while the test runs frames, and PredictionInProgress stays set until then. Failure cases check
 * what a player would be told as well as what is left on disk.
 */
using System.Numerics;
using Platform.Engine.Rendering;
using Tavrel.Core;
using Tavrel.Models;
using Tavrel.Tests.Support;
using Tavrel.UI.Models;
using TfLiteWriter;
using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;

namespace Tavrel.Tests.Recognition;

[Collection(GameStateCollection.Name)]
public class RecognitionEndToEndTests : GameWorldTest
{
    private readonly AIManager _ai = new();
    private readonly LocalDataManager _local;

    public RecognitionEndToEndTests()
    {
        _local = new LocalDataManager();
        Root.AIManagerValue = _ai;
        Root.LocalDataManagerValue = _local;
        Root.WTrackManagerValue = new WTrackManager();
        _local.LoadLocalData();
        // Overwriting this file or its label file only has an effect before Model is called, since
        // that is where both are loaded.
        File.WriteAllBytes(Path.Combine(StreamingAssets, "tiny.tflite"), TinyClassifier());
        File.WriteAllText(Path.Combine(StreamingAssets, "tiny.txt"), "line\r\ndot\r\nnothing\r\n");
    }

    /// <summary>Scores (ink, 5, -ink) for the labels line, dot and nothing: any real stroke is a line.</summary>
    private static byte[] TinyClassifier()
    {
        var writer = new TfLiteModelWriter();
        var weights = new float[3 * 784];
        // Row 0 of the weights adds up the ink, row 1 stays zero and row 2 subtracts the ink. A
        // blank input scores (0, 5, 0), so dot wins; line wins only once the ink adds up to more
        // than 5, which shows that the stroke reached the network.
        for (var i = 0; i < 784; i++)
        {
            weights[i] = 1f;
            weights[2 * 784 + i] = -1f;
        }

        var input = writer.AddInput("input", 1, 28, 28, 1);
        var flat = writer.Reshape(input, [1, 784]);
        writer.AddOutput(writer.FullyConnected(flat, weights, [0f, 5f, 0f], ActivationFunction.None, "scores"));
        return writer.ToBytes();
    }

    /// <summary>
    /// The answer goes into the JSON unescaped, so it must not hold quotes or backslashes. An
    /// allowance of 1 means that only the best score can make the answer right.
    /// </summary>
    private DrawingModel Model(string answer) =>
        new(LevelData.Parse(new JsonReader($"{{\"id\":1,\"answer\":\"{answer}\"}}", 0))!, new AISettings { modelFileName = "tiny", predictionAllowance = 1 }, true);

    [Fact]
    public void StrokeFedAsTouches_IsDrawnSmoothed_RecognisedOnAWorker_AndTheSnapshotWritten()
    {
        var scene = new CanvasScene(400, 400);
        var model = Model("line");
        Assert.Equal(new[] { "line", "dot", "nothing" }, model.LabelList);
        Assert.Equal(3, _ai.CurrentPredictor!.NumClasses);

        scene.Stroke(World, new Vector2(100, 200), new Vector2(150, 210), new Vector2(200, 220), new Vector2(250, 230), new Vector2(300, 240));

        // Ink along the stroke (canvas rows from the bottom equal screen y here), paper elsewhere.
        var canvas = scene.Surface.GetRenderTexture();
        // This point lies halfway between the touches (150, 210) and (200, 220), so ink here shows
        // that the touches were joined, not just dotted.
        Assert.True(canvas.GetPixel(175, 215).R < 0.5f);
        Assert.Equal(1f, canvas.GetPixel(20, 20).R);
        var box = scene.Handler.GetMinMaxDrawingPosition();
        // The box follows the touch positions and does not include the width of the brush.
        Assert.Equal((100f, 300f, 200f, 240f), (box["minX"], box["maxX"], box["minY"], box["maxY"]));

        (bool Right, string Guess, int Counter)? outcome = null;
        _ai.ProcessCanvas(box, scene.Surface, "line", model.LabelList, model.NumberOfTopPredictions, (r, g, c) => outcome = (r, g, c), 7);
        // The flag is already set when ProcessCanvas returns; the callback needs frames to run
        // before it is called.
        Assert.True(_ai.PredictionInProgress);
        RunFramesUntil(() => outcome is not null);

        // The counter comes back as it was passed in, which lets a caller tell which attempt an
        // outcome belongs to.
        Assert.Equal((true, "line", 7), outcome);
        Assert.False(_ai.PredictionInProgress);
        var snapshot = Texture.FromPng(File.ReadAllBytes(_local.PlayerDrawingSnapshotPath))!;
        Assert.Equal((400, 400), (snapshot.Width, snapshot.Height));
        Assert.Contains(World.Log.Entries, e => e.Text.StartsWith("intput 0: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The canvas stays open to changes while an attempt runs, so the snapshot has to hold the
    /// pixels from its start. Otherwise a later stroke or a clear would show up in the saved
    /// drawing.
    /// </summary>
    [Theory]
    [InlineData("a stroke")]
    [InlineData("a clear")]
    [InlineData("none")]
    public void Snapshot_IsTheCanvasOfTheAttempt_WhateverChangesBeforeTheCompletion(string change)
    {
        var scene = new CanvasScene(300, 300);
        var model = Model("line");
        scene.Stroke(World, new Vector2(30, 40), new Vector2(120, 90));
        var atAttempt = scene.Surface.GetRenderTexture().GetRawBytes();
        (bool Right, string Guess, int Counter)? outcome = null;
        _ai.ProcessCanvas(scene.Handler.GetMinMaxDrawingPosition(), scene.Surface, "line", model.LabelList, 1, (r, g, c) => outcome = (r, g, c), 1);
        if (change == "a stroke") scene.Stroke(World, new Vector2(200, 200), new Vector2(280, 260));
        else if (change == "a clear") scene.Surface.ClearDrawing();
        RunFramesUntil(() => outcome is not null);

        Assert.Equal((true, "line", 1), outcome);
        var snapshot = Texture.FromPng(File.ReadAllBytes(_local.PlayerDrawingSnapshotPath))!;
        Assert.Equal(atAttempt, snapshot.GetRawBytes());
        // This confirms that the stroke or the clear really altered the canvas; without it the
        // comparison above could pass with nothing changed.
        Assert.Equal(change != "none", !scene.Surface.GetRenderTexture().GetRawBytes().AsSpan().SequenceEqual(atAttempt));
    }

    [Fact]
    public void SecondAttemptWhileOneRuns_IsDropped()
    {
        var scene = new CanvasScene(300, 300);
        var model = Model("line");
        scene.Stroke(World, new Vector2(50, 50), new Vector2(200, 120));
        var calls = 0;
        var box = scene.Handler.GetMinMaxDrawingPosition();
        _ai.ProcessCanvas(box, scene.Surface, "line", model.LabelList, 1, (_, _, _) => calls++, 1);
        // The second call is neither queued nor reported: its callback must never run, so callers
        // cannot count on one callback for each call.
        _ai.ProcessCanvas(box, scene.Surface, "line", model.LabelList, 1, (_, _, _) => calls++, 2);
        RunFramesUntil(() => !_ai.PredictionInProgress);
        // One more frame after the flag clears gives a late second callback the chance to show
        // itself.
        World.RunFrame(0.1f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Each row has one side under a pixel, 0.7 wide or 0.5 high, and the other side long enough,
    /// so one short side is enough to drop the attempt.
    /// </summary>
    [Theory]
    [InlineData(10.2f, 10.9f, 10f, 80f)]
    [InlineData(10f, 90f, 30f, 30.5f)]
    public void BoxUnderOnePixel_IsDroppedWithoutAReport(float minX, float maxX, float minY, float maxY)
    {
        var scene = new CanvasScene(200, 200);
        var model = Model("line");
        var calls = 0;
        _ai.ProcessCanvas(new() { ["minX"] = minX, ["maxX"] = maxX, ["minY"] = minY, ["maxY"] = maxY }, scene.Surface, "line", model.LabelList, 1, (_, _, _) => calls++, 1);
        // A box without any of its four keys is dropped in the same way and does not throw.
        _ai.ProcessCanvas(new(), scene.Surface, "line", model.LabelList, 1, (_, _, _) => calls++, 1);
        Assert.False(_ai.PredictionInProgress);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void FailedInference_ReportsNotRightWithEmptyGuess_ClearsTheFlag_EvenForAnEmptyAnswer()
    {
        var scene = new CanvasScene(200, 200);
        var model = Model("");
        scene.Stroke(World, new Vector2(20, 20), new Vector2(150, 100));
        // Disposing the predictor is what makes the inference fail; the stroke and the box are
        // valid.
        _ai.CurrentPredictor!.Dispose();
        (bool Right, string Guess, int Counter)? outcome = null;
        _ai.ProcessCanvas(scene.Handler.GetMinMaxDrawingPosition(), scene.Surface, "", model.LabelList, 1, (r, g, c) => outcome = (r, g, c), 3);
        RunFramesUntil(() => outcome is not null);
        // An empty guess equals an empty answer under IsRight, so a failure must be reported as
        // not right explicitly and not through that comparison. The flag must clear too, or later
        // attempts would be dropped.
        Assert.Equal((false, "", 3), outcome);
        Assert.False(_ai.PredictionInProgress);
        Assert.False(File.Exists(_local.PlayerDrawingSnapshotPath));
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Recognition failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ScoresNotAllFinite_AreAFailedInference_NeverRight_LoggedOnce(float damaged)
    {
        // Scores that all compare equal rank the first label first, and it is the answer.
        var writer = new TfLiteModelWriter();
        var flat = writer.Reshape(writer.AddInput("input", 1, 28, 28, 1), [1, 784]);
        // With zero weights the damaged bias comes out as the score itself.
        writer.AddOutput(writer.FullyConnected(flat, new float[3 * 784], [damaged, damaged, damaged], ActivationFunction.None, "scores"));
        File.WriteAllBytes(Path.Combine(StreamingAssets, "tiny.tflite"), writer.ToBytes());
        var scene = new CanvasScene(200, 200);
        var model = Model("line");
        scene.Stroke(World, new Vector2(20, 20), new Vector2(150, 100));
        var outcomes = new List<(bool, string)>();
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            _ai.ProcessCanvas(scene.Handler.GetMinMaxDrawingPosition(), scene.Surface, "line", model.LabelList, 1, (r, g, _) => outcomes.Add((r, g)), attempt);
            // Each attempt has to finish before the next starts, because an overlapping one would
            // be dropped and never add an outcome.
            RunFramesUntil(() => outcomes.Count == attempt);
        }

        Assert.Equal([(false, ""), (false, "")], outcomes);
        Assert.False(File.Exists(_local.PlayerDrawingSnapshotPath));
        // Two failed attempts leave a single error line, so a damaged model does not fill the log
        // as the player keeps drawing.
        var line = Assert.Single(Logs.Lines, l => l.Message.StartsWith("Recognition failed", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("tiny.tflite gave scores that are not finite numbers", line.Message);
    }

    [Theory]
    [InlineData("a folder at its temporary name")]
    [InlineData("a path the file system refuses")]
    public void SnapshotThatCannotBeWritten_IsLogged_AndTheRightResultStillReported(string fault)
    {
        var scene = new CanvasScene(200, 200);
        var model = Model("line");
        // A folder at the snapshot's own name is kept aside (LocalDataBackupShapeTests); one at the temporary name refuses the write.
        if (fault == "a folder at its temporary name") Directory.CreateDirectory(_local.PlayerDrawingSnapshotPath + LocalDataManager.TemporarySuffix);
        else typeof(LocalDataManager).GetField(nameof(LocalDataManager.PlayerDrawingSnapshotPath))!.SetValue(_local, _local.PlayerDrawingSnapshotPath + "\0");
        scene.Stroke(World, new Vector2(20, 20), new Vector2(150, 100));
        (bool Right, string Guess, int Counter)? outcome = null;
        _ai.ProcessCanvas(scene.Handler.GetMinMaxDrawingPosition(), scene.Surface, "line", model.LabelList, 1, (r, g, c) => outcome = (r, g, c), 1);
        // The wait also ends when the flag clears, so a callback that never comes shows up as a
        // failed comparison below.
        RunFramesUntil(() => outcome is not null || !_ai.PredictionInProgress);
        Assert.Equal((true, "line", 1), outcome);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Could not write the snapshot", StringComparison.Ordinal));
    }

    // The level's popup shows what the snapshot holds: an older drawing must not pass for this level's.
    [Fact]
    public void SnapshotTheDiskRefuses_LeavesNoOlderDrawingInItsPlace()
    {
        // This older picture is written before the failing disk is set up, so that its own write
        // succeeds.
        File.WriteAllBytes(_local.PlayerDrawingSnapshotPath, new Texture(6, 4).EncodeToPng());
        var scene = new CanvasScene(200, 200);
        var model = Model("line");
        using var disk = new Platform.Tests.Files.FailingDisk(DataFolder);
        disk.Arm(Platform.Tests.Files.DiskFault.Full(1, lasting: true, "snapshot"));
        scene.Stroke(World, new Vector2(20, 20), new Vector2(150, 100));
        (bool Right, string Guess, int Counter)? outcome = null;
        _ai.ProcessCanvas(scene.Handler.GetMinMaxDrawingPosition(), scene.Surface, "line", model.LabelList, 1, (r, g, c) => outcome = (r, g, c), 1);
        RunFramesUntil(() => outcome is not null || !_ai.PredictionInProgress);

        Assert.Equal((true, "line", 1), outcome);
        // A missing picture is accepted here and a stale one is not: the old file must be gone
        // even though the new one could not be written.
        Assert.False(File.Exists(_local.PlayerDrawingSnapshotPath));
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Could not write the snapshot", StringComparison.Ordinal));
    }

    [Fact]
    public void LabelsNotMatchingTheModel_AreReported_AndOnlyScoredLabelsRanked()
    {
        File.WriteAllText(Path.Combine(StreamingAssets, "tiny.txt"), "line\ndot\nnothing\nextra\n");
        var model = Model("line");
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("4 labels but the model"));
        var predictor = _ai.CurrentPredictor!;
        // An input of all ones scores (784, 5, -784), so line is best.
        predictor.Invoke(Enumerable.Repeat(1f, 784).ToArray());
        // The fourth label has no score, so it cannot become the guess even though it is the
        // answer and n covers all four labels.
        Assert.Equal("line", predictor.GetResults(new[] { "line", "dot", "nothing", "extra" }, "extra", 4).Label);
        // Without labels the predictor gives a null label, which GetPrediction turns into an empty
        // string for its callers.
        Assert.Null(predictor.GetResults(Array.Empty<string>(), "line", 1).Label);
        Assert.Equal(string.Empty, _ai.GetPrediction("line", Array.Empty<string>(), 1));
    }
}
