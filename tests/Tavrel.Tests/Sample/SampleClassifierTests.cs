using Tavrel.Player.Scene;
using System.Text.Json;
using Tavrel.Player.Drawings;
using Platform.Engine;
using Tavrel.Core;
using Tavrel.Tests.Support;
using Tavrel.TensorFlowLite;
using Tavrel.Utility;

namespace Tavrel.Tests.Sample;

/// <summary>
/// The committed sample classifier, judged the way the game uses it: drawings go through the pen
/// handler into a canvas of the designer geometry, the recogniser prepares the input, and the
/// classifier runtime scores it.
/// </summary>
public class SampleClassifierTests : GameTest
{
    private const string Model = "sample_words";
    private const int HeldOutPerWord = 100;
    private const int CornerPerWord = 50;
    private const int Workers = 4;

    private static string PackagedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    public static TheoryData<string> Words => new(SampleWords.All);

    [Fact]
    public void HeldOutDrawings_OfAnySizeAnywhere_ThroughTheCanvasAndTheRuntime_MeetTheAccuracyBar()
    {
        var (top1, top3) = Score(HeldOutPerWord, (w, i) => (SampleWords.Seed(DrawingSet.HeldOut, w, i), DrawingLayout.Anywhere));

        string figures = "top-1/top-3 of " + HeldOutPerWord + ": " + string.Join(", ", SampleWords.All.Select((word, w) => $"{word} {top1[w]}/{top3[w]}"));
        Assert.True(top1.Sum() >= 0.97 * HeldOutPerWord * SampleWords.All.Count, $"top-1 {top1.Sum()} of {HeldOutPerWord * SampleWords.All.Count}; {figures}");
        Assert.True(top3.All(n => n >= 0.98 * HeldOutPerWord), figures);
    }

    [Fact]
    public void SmallHeldOutDrawings_InEachCorner_AreRecognisedNineTimesInTen()
    {
        var failures = new List<string>();
        foreach (var corner in CornerDrawings.Corners)
        {
            var (top1, _) = Score(CornerPerWord, (w, i) => (CornerDrawings.Seed(w, corner, i), CornerDrawings.Layout(corner)));
            if (top1.Sum() < 0.9 * CornerPerWord * SampleWords.All.Count)
            {
                failures.Add($"{CornerDrawings.Name(corner)}: top-1 {top1.Sum()} of {CornerPerWord * SampleWords.All.Count} ("
                    + string.Join(", ", SampleWords.All.Select((word, w) => $"{word} {top1[w]}")) + ")");
            }
        }

        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    /// <summary>Draws every word's drawings through the canvas and scores them on the runtime: top-1 and top-3 counts per word.</summary>
    private (int[] Top1, int[] Top3) Score(int perWord, Func<int, int, (int Seed, DrawingLayout Layout)> drawing)
    {
        using var world = WorldWithTheModel();
        var labels = Labels();
        var inputs = Inputs(perWord, drawing);

        // Interpreters are made on the main thread (they read the packaged file); each worker scores its own share.
        var predictors = Enumerable.Range(0, Workers).Select(_ => new DrawingPredictor(Model + ".tflite", labels.Length)).ToArray();
        var top1 = new int[Workers, labels.Length];
        var top3 = new int[Workers, labels.Length];
        Parallel.For(0, Workers, p =>
        {
            for (int k = p; k < inputs.Count; k += Workers)
            {
                var (word, input) = inputs[k];
                predictors[p].Invoke(input);
                int above = 0, best = 0;
                for (int c = 0; c < labels.Length; c++)
                {
                    if (predictors[p].Scores[0, c] > predictors[p].Scores[0, word]) above++;
                    if (predictors[p].Scores[0, c] > predictors[p].Scores[0, best]) best = c;
                }

                if (best == word) top1[p, word]++;
                if (above < 3) top3[p, word]++;
            }
        });
        foreach (var predictor in predictors) predictor.Dispose();

        return (Enumerable.Range(0, labels.Length).Select(w => Enumerable.Range(0, Workers).Sum(p => top1[p, w])).ToArray(),
            Enumerable.Range(0, labels.Length).Select(w => Enumerable.Range(0, Workers).Sum(p => top3[p, w])).ToArray());
    }

    [Theory]
    [MemberData(nameof(Words))]
    public void Word_DrawnWithThePen_IsReportedRightByTheRecogniser(string word)
    {
        using var world = WorldWithTheModel();
        var geometry = Geometry();
        var labels = Labels();
        var recogniser = new AIManager();
        recogniser.SetUpDrawingPredictor(Path.Combine(StreamingAssets, Model + ".tflite"), labels);
        using var canvas = new GameCanvas(geometry);
        int w = SampleWords.IndexOf(word);

        // One pen sample per frame, as the player's finger reports them.
        canvas.Draw(new StrokeGenerator(geometry.CanvasBox()).Generate(word, SampleWords.Seed(DrawingSet.HeldOut, w, 0)),
            () => world.RunFrame(1f / 60f));
        (bool Right, string Guess, int Counter)? result = null;
        // Inside a frame, as the level's quiet wait starts it, so the worker's answer comes back to the main thread.
        world.MainThreadContext.Post(_ => recogniser.ProcessCanvas(canvas.Handler.GetMinMaxDrawingPosition(), canvas.Surface, word, labels,
            ChapterAllowance(), (right, guess, counter) => result = (right, guess, counter), 7), null);

        // Frames of an idle world take microseconds: allow enough of them for the worker's few milliseconds.
        Assert.True(world.RunFramesUntil(() => result is not null, maxFrames: 2_000_000), "the recogniser answers");
        Assert.Equal((true, word, 7), result);
        Assert.False(recogniser.PredictionInProgress);
    }

    [Fact]
    public void HeldOutDrawings_GetTheSameTopGuessAndScores_OnBothBackends()
    {
        using var world = WorldWithTheModel();
        byte[] model = File.ReadAllBytes(Path.Combine(StreamingAssets, Model + ".tflite"));
        using var onnx = Prepared(model, global::TensorFlowLite.BackendSelection.OnnxRuntimeName);
        using var armnn = Prepared(model, global::TensorFlowLite.BackendSelection.ArmNNName);
        var disagreements = new List<string>();
        foreach (var (word, input) in Inputs(10, (w, i) => (SampleWords.Seed(DrawingSet.HeldOut, w, i), DrawingLayout.Anywhere)))
        {
            float[] a = Scores(onnx, input), b = Scores(armnn, input);
            int bestA = Array.IndexOf(a, a.Max()), bestB = Array.IndexOf(b, b.Max());
            float furthest = a.Zip(b, (x, y) => Math.Abs(x - y)).Max();
            if (bestA != bestB || furthest > 1e-4f) disagreements.Add($"{SampleWords.All[word]}: top {bestA} / {bestB}, scores apart by {furthest}");
        }

        Assert.True(disagreements.Count == 0, string.Join("; ", disagreements));
    }

    private static global::TensorFlowLite.Interpreter Prepared(byte[] model, string backend)
    {
        var interpreter = new global::TensorFlowLite.Interpreter(model, null, global::TensorFlowLite.BackendSelection.Named(backend));
        interpreter.AllocateTensors();
        return interpreter;
    }

    private static float[] Scores(global::TensorFlowLite.Interpreter interpreter, float[] input)
    {
        var scores = new float[interpreter.GetOutputTensorInfo(0).Shape[^1]];
        interpreter.SetInputTensorData(0, input);
        interpreter.Invoke();
        interpreter.GetOutputTensorData(0, scores);
        return scores;
    }

    /// <summary>Every word's drawings through the pen and the canvas, as the recogniser's 28 x 28 inputs.</summary>
    private static List<(int Word, float[] Input)> Inputs(int perWord, Func<int, int, (int Seed, DrawingLayout Layout)> drawing)
    {
        var geometry = Geometry();
        var generator = new StrokeGenerator(geometry.CanvasBox());
        var inputs = new List<(int Word, float[] Input)>();
        using var canvas = new GameCanvas(geometry);
        for (int w = 0; w < SampleWords.All.Count; w++)
        {
            for (int i = 0; i < perWord; i++)
            {
                var (seed, layout) = drawing(w, i);
                inputs.Add((w, canvas.ToModelInput(generator.Generate(SampleWords.All[w], seed, layout))));
            }
        }

        return inputs;
    }

    private EngineWorld WorldWithTheModel()
    {
        foreach (string file in new[] { Model + ".tflite", Model + ".txt" })
            File.Copy(Path.Combine(PackagedAssets, "StreamingAssets", file), Path.Combine(StreamingAssets, file), overwrite: true);
        return CreateWorld();
    }

    private static CanvasGeometry Geometry() => CanvasGeometry.Load(Path.Combine(PackagedAssets, CanvasGeometry.DesignerFile));

    private static string[] Labels() => Utils.GetTextFileContentsFromStreamingAssets(Model + ".txt").Split('\n');

    private static int ChapterAllowance()
    {
        using var designer = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(PackagedAssets, CanvasGeometry.DesignerFile)));
        return designer.RootElement.GetProperty("chapterList")[0].GetProperty("predictionAllowance").GetInt32();
    }
}
