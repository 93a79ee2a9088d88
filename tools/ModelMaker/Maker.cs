using Tavrel.Player.Scene;
using System.Diagnostics;
using Drawings;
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
    public const int TrainingPerWord = 400;
    public const int HeldOutPerWord = 200;
    private const ulong NetworkSeed = 7;
    private static readonly int[] Filters = [8, 16];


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
        var generator = new StrokeGenerator(geometry.DrawingBox());
        var words = SampleWords.All;

        List<float[]> trainX, testX;
        List<int> trainY, testY;
        string data = Path.Combine(Path.GetTempPath(), "model-maker-" + Environment.ProcessId);
        using (var world = EngineWorld.Create(new EngineOptions
        {
            DataFolder = data,
            StreamingAssetsFolder = Path.Combine(assets, "StreamingAssets"),
            ResourcesFolder = Path.Combine(assets, "Resources"),
        }))
        using (var canvas = new GameCanvas(geometry))
        {
            (trainX, trainY) = Draw(canvas, generator, DrawingSet.Training, TrainingPerWord);
            (testX, testY) = Draw(canvas, generator, DrawingSet.HeldOut, HeldOutPerWord);
        }

        Directory.Delete(data, recursive: true);
        Console.WriteLine($"{trainX.Count} training and {testX.Count} held-out drawings in {clock.Elapsed.TotalSeconds:F0} s");

        var network = Network.Convolutional(28, Filters, words.Count, NetworkSeed);
        new Trainer(network, new TrainerOptions()).Train(trainX, trainY,
            (epoch, loss) => Console.WriteLine($"epoch {epoch}: loss {loss:F4} ({clock.Elapsed.TotalSeconds:F0} s)"));

        byte[] model = ModelExporter.ToTfLite(network, 28);
        var (evaluation, milliseconds) = RuntimeCheck.Evaluate(model, words, testX, testY);
        Console.WriteLine($"held-out top-1 {evaluation.Top1All() * 100:F2}%, top-3 {evaluation.Top3All() * 100:F2}%; median inference {milliseconds:F2} ms");

        AssetWriter.WriteAll(root, model, words);
        ReadmeReport.Update(Path.Combine(root, "tools", "ModelMaker", "README.md"), evaluation);
        Console.WriteLine(evaluation.ToMarkdown());
        return 0;
    }

    private static (List<float[]> Inputs, List<int> Labels) Draw(GameCanvas canvas, StrokeGenerator generator, DrawingSet set, int perWord)
    {
        var inputs = new List<float[]>();
        var labels = new List<int>();
        for (int w = 0; w < SampleWords.All.Count; w++)
        {
            for (int i = 0; i < perWord; i++)
            {
                inputs.Add(canvas.ToModelInput(generator.Generate(SampleWords.All[w], SampleWords.Seed(set, w, i))));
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
