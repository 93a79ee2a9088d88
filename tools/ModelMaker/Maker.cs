using Tavrel.Player.Scene;
using System.Diagnostics;
using Tavrel.Player.Drawings;
using ModelMaker.Export;
using Platform.Engine;
using ModelMaker.Training;

namespace ModelMaker;

/// <summary>
/// Makes the sample chapter's assets: draws the training words through the game's canvas, trains the
/// classifier, judges it on held-out drawings through the classifier runtime, and writes the
/// model, labels, level files, pictures, sounds and the figures in the README.
/// </summary>
internal static class Maker
{
    public const int TrainingPerWord = 1000;

    /// <summary>Further training drawings per word near the canvas edges and corners, where the crop window is cut.</summary>
    public const int EdgeTrainingPerWord = 600;

    /// <summary>How far from its edges an edge drawing of the training lies, at most, in screen pixels.</summary>
    public const float EdgeReach = 60f;

    public const int HeldOutPerWord = 200;
    public const int CornerPerWord = 50;
    private const ulong NetworkSeed = 7;
    private const int Hidden = 64;
    private static readonly int[] Filters = [8, 16];

    // The edge drawings go round these places: each corner, and each edge anywhere along it.
    private static readonly (BoxEdge Horizontal, BoxEdge Vertical)[] EdgePlaces =
    [
        (BoxEdge.Low, BoxEdge.Low), (BoxEdge.Low, BoxEdge.High), (BoxEdge.High, BoxEdge.Low), (BoxEdge.High, BoxEdge.High),
        (BoxEdge.Low, BoxEdge.Anywhere), (BoxEdge.High, BoxEdge.Anywhere), (BoxEdge.Anywhere, BoxEdge.Low), (BoxEdge.Anywhere, BoxEdge.High),
    ];


    public static int Run(string[] args)
    {
        string? root = args.Length > 0 ? args[0] : FindRoot(Directory.GetCurrentDirectory());
        if (root is null || !File.Exists(Path.Combine(root, "Tavrel.slnx")))
        {
            Console.Error.WriteLine("Run from inside the repository, or give its folder as the argument.");
            return 2;
        }

        var clock = Stopwatch.StartNew();
        string assets = Path.Combine(root, "assets");
        var geometry = CanvasGeometry.Load(Path.Combine(assets, CanvasGeometry.DesignerFile));
        var generator = new StrokeGenerator(geometry.CanvasBox());
        var words = SampleWords.All;

        List<float[]> trainX, testX;
        List<int> trainY, testY;
        var cornerSets = new Dictionary<BoxCorner, (List<float[]> Inputs, List<int> Labels)>();
        string data = Path.Combine(Path.GetTempPath(), "model-maker-" + Environment.ProcessId);
        using (var world = EngineWorld.Create(new EngineOptions
        {
            DataFolder = data,
            StreamingAssetsFolder = Path.Combine(assets, "StreamingAssets"),
            ResourcesFolder = Path.Combine(assets, "Resources"),
        }))
        using (var canvas = new GameCanvas(geometry))
        {
            (trainX, trainY) = Draw(canvas, generator, TrainingPerWord, (w, i) => (SampleWords.Seed(DrawingSet.Training, w, i), DrawingLayout.Anywhere));
            var (edgeX, edgeY) = Draw(canvas, generator, EdgeTrainingPerWord, (w, i) =>
                (SampleWords.Seed(DrawingSet.Training, w, TrainingPerWord + i), new DrawingLayout(null, EdgePlaces[i % EdgePlaces.Length].Horizontal, EdgePlaces[i % EdgePlaces.Length].Vertical, EdgeReach)));
            trainX.AddRange(edgeX);
            trainY.AddRange(edgeY);
            (testX, testY) = Draw(canvas, generator, HeldOutPerWord, (w, i) => (SampleWords.Seed(DrawingSet.HeldOut, w, i), DrawingLayout.Anywhere));
            foreach (var corner in CornerDrawings.Corners)
                cornerSets[corner] = Draw(canvas, generator, CornerPerWord, (w, i) => (CornerDrawings.Seed(w, corner, i), CornerDrawings.Layout(corner)));
        }

        Directory.Delete(data, recursive: true);
        Console.WriteLine($"{trainX.Count} training and {testX.Count + cornerSets.Values.Sum(c => c.Inputs.Count)} held-out drawings in {clock.Elapsed.TotalSeconds:F0} s");

        var network = Network.Convolutional(28, Filters, Hidden, words.Count, NetworkSeed);
        new Trainer(network, new TrainerOptions()).Train(trainX, trainY,
            (epoch, loss) => Console.WriteLine($"epoch {epoch}: loss {loss:F4} ({clock.Elapsed.TotalSeconds:F0} s)"));

        byte[] model = ModelExporter.ToTfLite(network, 28);
        var (evaluation, milliseconds) = RuntimeCheck.Evaluate(model, words, testX, testY);
        Console.WriteLine($"held-out top-1 {evaluation.Top1All() * 100:F2}%, top-3 {evaluation.Top3All() * 100:F2}%; median inference {milliseconds:F2} ms");
        var corners = cornerSets.ToDictionary(c => c.Key, c => RuntimeCheck.Evaluate(model, words, c.Value.Inputs, c.Value.Labels).Evaluation);
        var allCorners = RuntimeCheck.Evaluate(model, words, cornerSets.Values.SelectMany(c => c.Inputs).ToList(), cornerSets.Values.SelectMany(c => c.Labels).ToList()).Evaluation;

        AssetWriter.WriteAll(root, model, words);
        string figures = ReadmeReport.Figures(evaluation, corners, allCorners, milliseconds);
        ReadmeReport.Update(Path.Combine(root, "tools", "ModelMaker", "README.md"), figures);
        Console.WriteLine(figures);
        Console.WriteLine($"done in {clock.Elapsed.TotalSeconds:F0} s");
        return 0;
    }

    private static (List<float[]> Inputs, List<int> Labels) Draw(GameCanvas canvas, StrokeGenerator generator, int perWord,
        Func<int, int, (int Seed, DrawingLayout Layout)> drawing)
    {
        var inputs = new List<float[]>();
        var labels = new List<int>();
        for (int w = 0; w < SampleWords.All.Count; w++)
        {
            for (int i = 0; i < perWord; i++)
            {
                var (seed, layout) = drawing(w, i);
                inputs.Add(canvas.ToModelInput(generator.Generate(SampleWords.All[w], seed, layout)));
                labels.Add(w);
            }
        }

        return (inputs, labels);
    }

    private static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavrel.slnx"))) return dir.FullName;
        }

        return null;
    }
}
