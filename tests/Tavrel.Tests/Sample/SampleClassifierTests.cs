/*
 * Holds the sample model to accuracy bars on seeded drawings and checks that marks which are no
 * word rarely pass. WorldWithTheModel has to come first in a test, because it copies the model and
 * label files that later steps load. For the accuracy tests, Score chains Inputs, ScoresOf and
 * Rank: drawings become input arrays, arrays become score rows, and a row gives the word's place.
 * One test instead drives AIManager to its callback, and another compares two backends. Word
 * indexes double as label indexes, so the label file has to begin with the words in
 * SampleWords.All order.
 */
using Tavrel.Player.Scene;
using System.Numerics;
using System.Text.Json;
using Tavrel.Player.Drawings;
using Platform.Engine;
using Tavrel.Core;
using Tavrel.Models;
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
    /// <summary>
    /// Base name of two files that belong together: the .tflite model and the .txt list that names
    /// its classes in output order.
    /// </summary>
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
        // The bar is on the sum over the words, an average of 97 right in 100, so a weak word can
        // hide behind strong ones. The top-3 bar below is checked word by word to catch that.
        Assert.True(top1.Sum() >= 0.97 * HeldOutPerWord * SampleWords.All.Count, $"top-1 {top1.Sum()} of {HeldOutPerWord * SampleWords.All.Count}; {figures}");
        Assert.True(top3.All(n => n >= 0.98 * HeldOutPerWord), figures);
    }

    [Fact]
    public void SmallHeldOutDrawings_InEachCorner_AreRecognisedNineTimesInTen()
    {
        // Failing corners are collected rather than asserted one at a time, so a single run
        // reports them all.
        var failures = new List<string>();
        foreach (var corner in CornerDrawings.Corners)
        {
            var (top1, _) = Score(CornerPerWord, (w, i) => (CornerDrawings.Seed(w, corner, i), CornerDrawings.Layout(corner)));
            // The average has to reach 45 of 50 per word within each corner; a good corner can't
            // make up for a bad one.
            if (top1.Sum() < 0.9 * CornerPerWord * SampleWords.All.Count)
            {
                failures.Add($"{CornerDrawings.Name(corner)}: top-1 {top1.Sum()} of {CornerPerWord * SampleWords.All.Count} ("
                    + string.Join(", ", SampleWords.All.Select((word, w) => $"{word} {top1[w]}")) + ")");
            }
        }

        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    [Fact]
    public void RandomMarks_PassAtMostOneLevelInTen_AndNoneIsAWordAtNearCertainty()
    {
        using var world = WorldWithTheModel();
        var labels = Labels();
        var levels = Levels(labels);
        var geometry = Geometry();
        var generator = new StrokeGenerator(geometry.CanvasBox());
        var inputs = new List<float[]>();
        using (var canvas = new GameCanvas(geometry))
        {
            foreach (var (kind, paths, size, seed) in Marks(24))
                inputs.Add(canvas.ToModelInput(generator.Generate(kind, paths, seed, DrawingLayout.Anywhere with { Size = size })));
        }

        var scores = ScoresOf(inputs, labels.Length);
        // Counts mark and level pairs: a mark passes a level when the level's answer ranks inside
        // its allowance. The 5 kinds of 24 marks make 120 rows, so with 10 levels there are 1200
        // pairs, of which at most 120 may pass.
        int passes = scores.Sum(s => levels.Count(l => Rank(s, l.Answer) < l.TopN));
        // Only a best guess among the leading labels, the sample words, counts here; being sure of
        // a later class is allowed.
        var sure = scores.Where(s => Array.IndexOf(s, s.Max()) < SampleWords.All.Count && s.Max() >= 0.99f).ToList();
        Assert.True(passes <= 0.1 * scores.Length * levels.Count, $"{passes} passes of {scores.Length * levels.Count} mark x level pairs");
        Assert.True(sure.Count == 0, $"{sure.Count} marks read as a word at 0.99 or above");
    }

    /// <summary>Draws every word's drawings through the canvas and scores them on the runtime: top-1 and top-3 counts per word.</summary>
    private (int[] Top1, int[] Top3) Score(int perWord, Func<int, int, (int Seed, DrawingLayout Layout)> drawing)
    {
        // Has to precede Labels and ScoresOf, which need the files it copies.
        using var world = WorldWithTheModel();
        var labels = Labels();
        var inputs = Inputs(perWord, drawing);
        var scores = ScoresOf(inputs.Select(i => i.Input).ToList(), labels.Length);
        var top1 = new int[SampleWords.All.Count];
        var top3 = new int[SampleWords.All.Count];
        for (int k = 0; k < inputs.Count; k++)
        {
            // The word's index is used directly as its column in the score row. Rank 0 adds to
            // both counts, ranks 1 and 2 to top-3 only.
            int word = inputs[k].Word, rank = Rank(scores[k], word);
            if (rank == 0) top1[word]++;
            if (rank < 3) top3[word]++;
        }

        return (top1, top3);
    }

    // Interpreters are made on the main thread (they read the packaged file); each worker scores its own share.
    private static float[][] ScoresOf(IReadOnlyList<float[]> inputs, int classes)
    {
        // One predictor per worker, since an Invoke and the reading of its Scores must not be
        // mixed with another worker's.
        var predictors = Enumerable.Range(0, Workers).Select(_ => new DrawingPredictor(Model + ".tflite", classes)).ToArray();
        var scores = new float[inputs.Count][];
        Parallel.For(0, Workers, p =>
        {
            // Workers take every fourth input: worker 1 scores 1, 5, 9 and so on. No two write the
            // same slot of scores, so no lock is needed, and scores[k] still belongs to inputs[k].
            for (int k = p; k < inputs.Count; k += Workers)
            {
                predictors[p].Invoke(inputs[k]);
                // The row is read into an array of its own before this predictor goes on to its
                // next input.
                scores[k] = Enumerable.Range(0, classes).Select(c => predictors[p].Scores[0, c]).ToArray();
            }
        });
        foreach (var predictor in predictors) predictor.Dispose();
        return scores;
    }

    /// <summary>
    /// Counts the scores strictly above the label's, so ties share the better place: in 0.2, 0.5,
    /// 0.5, 0.1 labels 1 and 2 both rank 0 and label 0 ranks 2. A label of -1 throws.
    /// </summary>
    private static int Rank(float[] scores, int label) => scores.Count(s => s > scores[label]);

    // Tangles, hatching, scattered dots, a lone dot and short dashes, each with the size it is drawn at.
    private static IEnumerable<(string Kind, Vector2[][] Paths, float Size, int Seed)> Marks(int perKind)
    {
        for (int i = 0; i < perKind; i++)
        {
            // The five kinds of one round draw from this generator in turn, so adding or removing
            // a draw in one kind changes the kinds after it in that round.
            var rnd = new Random(4_000 + i);
            Vector2 Any() => new((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1);
            // 60 to 159 points, each at most 0.3 from the last on either axis and clamped to the
            // square from -1 to 1.
            var walk = new Vector2[60 + rnd.Next(100)];
            walk[0] = Vector2.Zero;
            for (int k = 1; k < walk.Length; k++) walk[k] = Vector2.Clamp(walk[k - 1] + 0.3f * Any(), -Vector2.One, Vector2.One);
            yield return ("tangle", [walk], 0.2f + 0.6f * (float)rnd.NextDouble(), i);
            // Three to ten rows joined into one back-and-forth stroke. With 4 lines the points run
            // (-1, 0), (1, 0), (1, 0.5), (-1, 0.5), (-1, 1) and on: x flips on every odd k, and y
            // rises by 2 / lines on every even k after the first.
            int lines = 3 + rnd.Next(8);
            yield return ("hatching", [Enumerable.Range(0, lines * 2).Select(k => new Vector2((k + 1) / 2 % 2 == 0 ? -1 : 1, k / 2 * 2f / lines)).ToArray()],
                0.15f + 0.5f * (float)rnd.NextDouble(), i);
            // Two to six dots, each a tiny two-point stroke.
            yield return ("dots", Enumerable.Range(0, 2 + rnd.Next(5)).Select(_ => Any()).Select(p => new[] { p, p + new Vector2(0.03f, 0.02f) }).ToArray(),
                0.1f + 0.5f * (float)rnd.NextDouble(), i);
            // Two points rather than one, because the generator refuses paths without extent; the
            // size of 0.01 to 0.03 is what shrinks the line to a dot.
            yield return ("dot", [[Vector2.Zero, new Vector2(1, 0.5f)]], 0.01f + 0.02f * (float)rnd.NextDouble(), i);
            yield return ("dashes", Enumerable.Range(0, 1 + rnd.Next(3)).Select(_ => Any()).Select(p => new[] { p, p + 0.4f * Any() }).ToArray(),
                0.05f + 0.3f * (float)rnd.NextDouble(), i);
        }
    }

    // Each level's answer as a label index, and the number of best guesses it may be among; read as the game reads them.
    private static List<(int Answer, int TopN)> Levels(string[] labels)
    {
        // Only the first chapter's levels are used. A level's own allowance wins when it is above
        // zero, otherwise the chapter's applies. An answer missing from the labels becomes -1, on
        // which Rank throws, so such a level can't go unnoticed.
        var chapter = SceneBuilder.Build().Manifest.ChapterList[0];
        return chapter.levelDataFileList.Select(file => LevelData.GetLevelData(file)!)
            .Select(level => (Array.IndexOf(labels, level.Answer), level.PredictionAllowance > 0 ? level.PredictionAllowance : chapter.predictionAllowance))
            .ToList();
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
        // Stays open to the end of the test, since the recogniser is handed its surface and
        // answers only some frames later.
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
        // The 7 is the counter given to ProcessCanvas, which has to come back unchanged with the
        // answer.
        Assert.Equal((true, word, 7), result);
        Assert.False(recogniser.PredictionInProgress);
    }

    [Fact]
    public void HeldOutDrawings_GetTheSameTopGuessAndScores_OnBothBackends()
    {
        using var world = WorldWithTheModel();
        // Both interpreters get the same bytes, so a difference can only come from the backends.
        byte[] model = File.ReadAllBytes(Path.Combine(StreamingAssets, Model + ".tflite"));
        using var onnx = Prepared(model, global::TensorFlowLite.BackendSelection.OnnxRuntimeName);
        using var armnn = Prepared(model, global::TensorFlowLite.BackendSelection.ArmNNName);
        var disagreements = new List<string>();
        foreach (var (word, input) in Inputs(10, (w, i) => (SampleWords.Seed(DrawingSet.HeldOut, w, i), DrawingLayout.Anywhere)))
        {
            float[] a = Scores(onnx, input), b = Scores(armnn, input);
            int bestA = Array.IndexOf(a, a.Max()), bestB = Array.IndexOf(b, b.Max());
            // The widest gap between the two backends over all classes for this input.
            float furthest = a.Zip(b, (x, y) => Math.Abs(x - y)).Max();
            // Both conditions matter: scores of 0.40002 and 0.40001 that swap places stay within
            // the tolerance yet change the top guess.
            if (bestA != bestB || furthest > 1e-4f) disagreements.Add($"{SampleWords.All[word]}: top {bestA} / {bestB}, scores apart by {furthest}");
        }

        Assert.True(disagreements.Count == 0, string.Join("; ", disagreements));
    }

    private static global::TensorFlowLite.Interpreter Prepared(byte[] model, string backend)
    {
        var interpreter = new global::TensorFlowLite.Interpreter(model, null, global::TensorFlowLite.BackendSelection.Named(backend));
        // Tensors have to be allocated before input can be set or the model invoked.
        interpreter.AllocateTensors();
        return interpreter;
    }

    private static float[] Scores(global::TensorFlowLite.Interpreter interpreter, float[] input)
    {
        // The last dimension of the output is the number of classes; the array has to have that
        // length to receive the scores.
        var scores = new float[interpreter.GetOutputTensorInfo(0).Shape[^1]];
        interpreter.SetInputTensorData(0, input);
        interpreter.Invoke();
        interpreter.GetOutputTensorData(0, scores);
        return scores;
    }

    /// <summary>Every word's drawings through the pen and the canvas, as the recogniser's 28 x 28 inputs.</summary>
    private static List<(int Word, float[] Input)> Inputs(int perWord, Func<int, int, (int Seed, DrawingLayout Layout)> drawing)
    {
        // One canvas serves all drawings in turn. Results are grouped by word: with 100 per word,
        // index 203 is drawing 3 of word 2.
        var geometry = Geometry();
        var generator = new StrokeGenerator(geometry.CanvasBox());
        var inputs = new List<(int Word, float[] Input)>();
        using var canvas = new GameCanvas(geometry);
        for (int w = 0; w < SampleWords.All.Count; w++)
        {
            for (int i = 0; i < perWord; i++)
            {
                // The caller's function picks seed and layout, which is how the same loop serves
                // both the anywhere and the corner tests.
                var (seed, layout) = drawing(w, i);
                inputs.Add((w, canvas.ToModelInput(generator.Generate(SampleWords.All[w], seed, layout))));
            }
        }

        return inputs;
    }

    /// <summary>
    /// Copies the model and its labels into the test's StreamingAssets before the world is created;
    /// overwriting lets it run again over existing files.
    /// </summary>
    private EngineWorld WorldWithTheModel()
    {
        foreach (string file in new[] { Model + ".tflite", Model + ".txt" })
            File.Copy(Path.Combine(PackagedAssets, "StreamingAssets", file), Path.Combine(StreamingAssets, file), overwrite: true);
        return CreateWorld();
    }

    private static CanvasGeometry Geometry() => CanvasGeometry.Load(Path.Combine(PackagedAssets, CanvasGeometry.DesignerFile));

    /// <summary>
    /// Splits on line feeds alone, so a final one would add an empty label and raise the class
    /// count passed to the predictors.
    /// </summary>
    private static string[] Labels() => Utils.GetTextFileContentsFromStreamingAssets(Model + ".txt").Split('\n');

    /// <summary>
    /// Read straight from the designer's JSON rather than through the game's loader; a missing
    /// property throws.
    /// </summary>
    private static int ChapterAllowance()
    {
        using var designer = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(PackagedAssets, CanvasGeometry.DesignerFile)));
        return designer.RootElement.GetProperty("chapterList")[0].GetProperty("predictionAllowance").GetInt32();
    }
}
