/*
 * Makes the sample chapter's assets in one pass through Run. It first draws the training,
 * validation, held-out, corner and second-drawer sets through one canvas while the engine world is
 * open, and keeps only the resulting input arrays. It then trains the network, folds in a
 * temperature fitted on the validation set, exports the model and scores those bytes on the
 * remaining sets. The figures are printed and, without "--dry", the assets and the README are
 * written. DrawnSet holds parallel lists, in which one index means one drawing.
 */
using System.Diagnostics;
using System.Globalization;
using ModelMaker.Checking;
using ModelMaker.Drawings;
using ModelMaker.Export;
using ModelMaker.Training;
using Platform.Engine;
using Tavrel.Player.Drawings;
using Tavrel.Player.Scene;

namespace ModelMaker;

/// <summary>
/// Makes the sample chapter's assets: draws every label's training drawings through the game's canvas,
/// trains the classifier, calibrates its scores on validation drawings, judges it on held-out drawings and on
/// the second drawer's through the classifier runtime, and writes the model, labels, level files, pictures,
/// sounds and the figures in the README. "--scale=0.1" makes a smaller run; "--dry" writes nothing.
/// </summary>
internal static class Maker
{
    /// <summary>Training drawings per chapter word, anywhere on the canvas and near its edges.</summary>
    public const int TrainingPerWord = 1600, EdgeTrainingPerWord = 1000;

    /// <summary>Training drawings per other word.</summary>
    public const int TrainingPerOther = 400, EdgeTrainingPerOther = 100;

    /// <summary>
    /// All kinds of mark share this one label and take turns by index, so 1800 drawings give each
    /// of the six kinds 300.
    /// </summary>
    public const int TrainingMarks = 1800, EdgeTrainingMarks = 400;

    /// <summary>How far from its edges an edge drawing of the training lies, at most, in screen pixels.</summary>
    public const float EdgeReach = 60f;

    /// <summary>The sizes and reach of the small corner drawings among the edge drawings.</summary>
    public const float SmallCornerMin = 0.18f, SmallCornerMax = 0.45f, SmallCornerReach = 30f;

    /// <summary>
    /// These drawings only fit the temperature; they are neither trained on nor counted in the
    /// figures.
    /// </summary>
    public const int ValidationPerWord = 60, ValidationPerOther = 20, ValidationMarks = 120;
    public const int HeldOutPerWord = 200, HeldOutPerOther = 30, HeldOutMarks = 240;
    /// <summary>
    /// Counted for each word in each corner.
    /// </summary>
    public const int CornerPerWord = 50;
    /// <summary>
    /// The seeds leave room for 1,000 drawings per style or kind, so larger counts would repeat the
    /// seeds of the next one.
    /// </summary>
    public const int SecondPerStyle = 100, SecondMarksPerKind = 100;
    /// <summary>
    /// Words take seeds from here in blocks of 10,000, with 1,000 per style, and marks start
    /// 500,000 higher. The blocks stay apart with up to ten styles a word and fifty words.
    /// </summary>
    private const int SecondSeedBase = 700_000_000;
    private const ulong NetworkSeed = 7;
    private const int Hidden = 64;
    private static readonly int[] Filters = [8, 16];

    // The edge drawings go round these places: each corner, and each edge anywhere along it.
    private static readonly (BoxEdge Horizontal, BoxEdge Vertical)[] EdgePlaces =
    [
        (BoxEdge.Low, BoxEdge.Low), (BoxEdge.Low, BoxEdge.High), (BoxEdge.High, BoxEdge.Low), (BoxEdge.High, BoxEdge.High),
        (BoxEdge.Low, BoxEdge.Anywhere), (BoxEdge.High, BoxEdge.Anywhere), (BoxEdge.Anywhere, BoxEdge.Low), (BoxEdge.Anywhere, BoxEdge.High),
    ];

    /// <summary>
    /// Returns 2 when no repository is found and 0 when the run completes; other failures come out
    /// as exceptions.
    /// </summary>
    public static int Run(string[] args)
    {
        // Options are looked up by prefix in any position. The first "--scale=" counts, is read
        // with a decimal point whatever the system's language, and throws if it is not a number.
        bool dry = args.Contains("--dry");
        double scale = args.Where(a => a.StartsWith("--scale=", StringComparison.Ordinal))
            .Select(a => double.Parse(a["--scale=".Length..], CultureInfo.InvariantCulture)).DefaultIfEmpty(1).First();
#pragma warning disable RS0030 // the repository the person names or stands in, read for its assets
        // The first argument that does not start with "--" is taken as the repository; without
        // one, the search goes up from the current folder.
        string? root = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? FindRoot(Directory.GetCurrentDirectory());
        if (root is null || !File.Exists(Path.Combine(root, "Tavrel.slnx")))
#pragma warning restore RS0030
        {
            Console.Error.WriteLine("Run from inside the repository, or give its folder as the argument.");
            return 2;
        }

        // Scaled counts are cut to whole numbers but stay at least 1, so that no label disappears
        // from a small run: 60 at scale 0.01 gives 0.6, and so 1.
        int S(int n) => Math.Max(1, (int)(n * scale));
        var clock = Stopwatch.StartNew();
        string assets = Path.Combine(root, "assets");
        var geometry = CanvasGeometry.Load(Path.Combine(assets, CanvasGeometry.DesignerFile));
        var generator = new StrokeGenerator(geometry.CanvasBox());
        var drawings = new ModelDrawings(generator);
        var second = new SecondDrawer(geometry.CanvasBox());
        var labels = ModelLabels.All;

        int Count(int label, int word, int other, int marks) => S(label == ModelLabels.Scribble ? marks : ModelLabels.IsChapterWord(label) ? word : other);
        DrawnSet train, validation, heldOut, secondWords, secondMarks;
        var corners = new Dictionary<BoxCorner, DrawnSet>();
#pragma warning disable RS0030 // the engine's working folder: made fresh and private (0700), of a name nobody can take first
        string data = Directory.CreateTempSubdirectory("model-maker-").FullName;
#pragma warning restore RS0030
        // The canvas is declared inside the world and so is disposed before it. Whatever needs the
        // canvas has to happen in this block.
        using (var world = EngineWorld.Create(new EngineOptions
        {
            DataFolder = data,
            StreamingAssetsFolder = Path.Combine(assets, "StreamingAssets"),
            ResourcesFolder = Path.Combine(assets, "Resources"),
        }))
        using (var canvas = new GameCanvas(geometry))
        {
            train = new DrawnSet();
            foreach (int label in Enumerable.Range(0, labels.Count))
            {
                // The edge drawings below carry on from this index. The seed is made from set,
                // label and index, so starting them at 0 again would reuse the seeds of the first
                // drawings.
                int spread = Count(label, TrainingPerWord, TrainingPerOther, TrainingMarks);
                for (int i = 0; i < spread; i++) train.Add(canvas, label, drawings.Draw(label, i, DrawingSet.Training, DrawingLayout.Anywhere));
                for (int i = 0, n = Count(label, EdgeTrainingPerWord, EdgeTrainingPerOther, EdgeTrainingMarks); i < n; i++)
                {
                    // The place follows i alone, so each label goes round the edge places from the
                    // start, however many drawings came before.
                    var (h, v) = EdgePlace(i);
                    train.Add(canvas, label, drawings.Draw(label, spread + i, DrawingSet.Training, EdgeLayout(h, v, i)));
                }
            }

            Console.WriteLine($"{train.Inputs.Count} training drawings in {clock.Elapsed.TotalSeconds:F0} s");
            validation = Anywhere(canvas, drawings, DrawingSet.Validation, l => Count(l, ValidationPerWord, ValidationPerOther, ValidationMarks));
            heldOut = Anywhere(canvas, drawings, DrawingSet.HeldOut, l => Count(l, HeldOutPerWord, HeldOutPerOther, HeldOutMarks));
            foreach (var corner in CornerDrawings.Corners)
            {
                // The corner sets hold chapter words only, drawn straight by the stroke generator
                // without the chapter's styles.
                var set = corners[corner] = new DrawnSet();
                for (int w = 0; w < ModelLabels.Words; w++)
                {
                    for (int i = 0; i < S(CornerPerWord); i++)
                        set.Add(canvas, w, generator.Generate(labels[w], CornerDrawings.Seed(w, corner, i), CornerDrawings.Layout(corner)));
                }
            }

            secondWords = new DrawnSet();
            for (int w = 0; w < ModelLabels.Words; w++)
            {
                var styles = SecondDrawerShapes.Styles[labels[w]];
                for (int s = 0; s < styles.Length; s++)
                {
                    for (int i = 0; i < S(SecondPerStyle); i++)
                    {
                        // For example, word 2, style 1 and drawing 5 give 700,021,005. The
                        // recorded place is worked out from the same seed.
                        int seed = SecondSeedBase + w * 10_000 + s * 1_000 + i;
                        secondWords.Add(canvas, w, second.Word(labels[w], styles[s], seed), styles[s], SecondDrawer.Places[seed % SecondDrawer.Places.Length]);
                    }
                }
            }

            secondMarks = new DrawnSet();
            for (int k = 0; k < SecondDrawer.MarkKinds.Length; k++)
            {
                for (int i = 0; i < S(SecondMarksPerKind); i++)
                    secondMarks.Add(canvas, ModelLabels.Scribble, second.Mark(SecondDrawer.MarkKinds[k], SecondSeedBase + 500_000 + k * 1_000 + i), SecondDrawer.MarkKinds[k], "");
            }
        }

#pragma warning disable RS0030 // the engine's working folder this run made
        // The folder can go only now that the world using it has been disposed.
        Directory.Delete(data, recursive: true);
#pragma warning restore RS0030
        // The contact sheet depends on its own option alone and is written with "--dry" too.
        if (args.FirstOrDefault(a => a.StartsWith("--sheet=", StringComparison.Ordinal)) is { } sheet)
        {
            var all = new DrawnSet();
            foreach (var set in new[] { heldOut, secondWords, secondMarks }) all.AddAll(set);
            ContactSheet.Write(sheet["--sheet=".Length..], all.Inputs.Select((input, i) => ($"{all.Labels[i]} {all.Styles[i]} {all.Places[i]}", input)));
        }

        Console.WriteLine($"all drawings in {clock.Elapsed.TotalSeconds:F0} s");

        var options = new TrainerOptions();
        // An epoch of a small run has fewer drawings, so the number of epochs shrinks three times
        // less than the scale: 20 epochs at 0.1 would become 6. Between a third and 1 this gives
        // more epochs than the default.
        if (scale < 1) options = options with { Epochs = Math.Max(2, (int)(options.Epochs * scale * 3)) };
        var network = Network.Convolutional(28, Filters, Hidden, labels.Count, NetworkSeed);
        new Trainer(network, options).Train(train.Inputs, train.Labels,
            (epoch, loss) => Console.WriteLine($"epoch {epoch}: loss {loss:F4} ({clock.Elapsed.TotalSeconds:F0} s)"));

        // The uncalibrated model has to be scored here, because Fold changes the network itself
        // and the raw figures could not be had afterwards.
        var raw = Evaluate(ModelExporter.ToTfLite(network, 28), heldOut, labels).Evaluation;
        // The temperature is fitted on validation drawings so that the held-out ones play no part
        // in making the model they judge.
        float temperature = Calibration.FitTemperature(Logits(network, validation), validation.Labels);
        Calibration.Fold(network, temperature);
        // The second export carries the folded temperature. These are the bytes that are scored
        // below and written to the assets.
        byte[] model = ModelExporter.ToTfLite(network, 28);
        var (anywhere, anywhereScored, milliseconds) = Evaluate(model, heldOut, labels);
        var (secondEvaluation, secondScored, _) = Evaluate(model, secondWords, labels);
        var (_, secondMarkScored, _) = Evaluate(model, secondMarks, labels);
        var cornerEvaluations = corners.ToDictionary(c => c.Key, c => Evaluate(model, c.Value, labels).Evaluation);
        // The corners are also pooled, to get one evaluation over all their drawings beside the
        // one for each corner.
        var allCorners = new DrawnSet();
        foreach (var set in corners.Values) allCorners.AddAll(set);
        var figures = new Figures(anywhere, anywhereScored, raw, temperature, cornerEvaluations, Evaluate(model, allCorners, labels).Evaluation,
            secondEvaluation, secondScored, secondMarkScored, milliseconds, model.Length);
        string text = ReadmeReport.Figures(figures);
        Console.WriteLine(text);
        if (!dry)
        {
            AssetWriter.WriteAll(root, model, labels, SampleWords.All);
            ReadmeReport.Update(Path.Combine(root, "tools", "ModelMaker", "README.md"), text);
        }

        Console.WriteLine($"done in {clock.Elapsed.TotalSeconds:F0} s");
        return 0;
    }

    /// <summary>
    /// The index wraps round the eight places: i = 10 gives place 2, the high horizontal and low
    /// vertical corner.
    /// </summary>
    internal static (BoxEdge Horizontal, BoxEdge Vertical) EdgePlace(int i) => EdgePlaces[i % EdgePlaces.Length];

    // Half the corner drawings are small and tight in the corner, where the crop window is cut the most
    // and the drawing lies furthest off-centre; the rest are of any size within the edge reach.
    internal static DrawingLayout EdgeLayout(BoxEdge h, BoxEdge v, int i)
    {
        // A corner has both directions fixed; a place along an edge leaves one of them free.
        bool corner = h != BoxEdge.Anywhere && v != BoxEdge.Anywhere;
        // Dividing i by the eight places gives the round. Corners are small in even rounds and of
        // any size in odd ones: i = 0 to 3 are small, 8 to 11 are free, 16 to 19 are small again.
        if (!corner || (i / EdgePlaces.Length) % 2 == 1) return new DrawingLayout(null, h, v, EdgeReach);
        // Steps of the golden ratio, taken modulo 1, spread the sizes evenly whatever the number
        // of rounds. Rounds 0, 2 and 4 give 0, 0.236 and 0.472, which are sizes of about 0.18,
        // 0.244 and 0.307.
        float spread = (i / EdgePlaces.Length * 0.618034f) % 1f;
        return new DrawingLayout(SmallCornerMin + (SmallCornerMax - SmallCornerMin) * spread, h, v, SmallCornerReach);
    }

    /// <summary>
    /// Draws one whole set, with indices from 0 for each label; the set is part of the seed, which
    /// keeps it apart from training. The style is asked for with the same label and index as the
    /// drawing, so the record matches what was drawn.
    /// </summary>
    private static DrawnSet Anywhere(GameCanvas canvas, ModelDrawings drawings, DrawingSet which, Func<int, int> perLabel)
    {
        var set = new DrawnSet();
        for (int label = 0; label < ModelLabels.All.Count; label++)
        {
            for (int i = 0; i < perLabel(label); i++)
                set.Add(canvas, label, drawings.Draw(label, i, which, DrawingLayout.Anywhere), ModelDrawings.StyleOf(label, i), "anywhere");
        }

        return set;
    }

    /// <summary>
    /// Gives the network's outputs before softmax, in the order of the set, as fitting the
    /// temperature needs them. One workspace is reused for the inputs, so they must run one after
    /// another, while each result gets its own array because the list keeps it.
    /// </summary>
    private static List<float[]> Logits(Network network, DrawnSet set)
    {
        var workspace = network.CreateWorkspace();
        return set.Inputs.Select(input =>
        {
            var logits = new float[network.Classes];
            network.Logits(input, workspace, logits);
            return logits;
        }).ToList();
    }

    /// <summary>
    /// Scores a set with the exported bytes, not with the network in memory, so the figures
    /// describe the model file itself. Scores come back in input order, which is what ties
    /// scores[i] to the label, style and place at i.
    /// </summary>
    private static (Evaluation Evaluation, List<ScoredDrawing> Scored, double Milliseconds) Evaluate(byte[] model, DrawnSet set, IReadOnlyList<string> labels)
    {
        var (scores, milliseconds) = RuntimeCheck.Score(model, labels.Count, set.Inputs);
        var evaluation = new Evaluation(labels, ModelLabels.Words);
        var scored = new List<ScoredDrawing>(scores.Length);
        for (int i = 0; i < scores.Length; i++)
        {
            evaluation.Add(set.Labels[i], scores[i]);
            scored.Add(new ScoredDrawing(set.Labels[i], set.Styles[i], set.Places[i], scores[i]));
        }

        return (evaluation, scored, milliseconds);
    }

    /// <summary>
    /// Climbs from the given folder to the first one that holds the solution file, and gives null
    /// when it passes the top.
    /// </summary>
    private static string? FindRoot(string start)
    {
#pragma warning disable RS0030 // the repository, found above the current folder
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavrel.slnx"))) return dir.FullName;
#pragma warning restore RS0030
        }

        return null;
    }

    /// <summary>Drawings as the recogniser's inputs, with what each one is.</summary>
    private sealed class DrawnSet
    {
        public List<float[]> Inputs { get; } = [];

        public List<int> Labels { get; } = [];

        public List<string> Styles { get; } = [];

        public List<string> Places { get; } = [];

        /// <summary>
        /// Adds to all four lists at once, which keeps their indices in step. Training and corner
        /// drawings leave style and place empty, as nothing reads them there.
        /// </summary>
        public void Add(GameCanvas canvas, int label, PenDrawing drawing, string style = "", string place = "")
        {
            // The drawing is turned into its input array at once, so the set can still be used
            // after the canvas is gone.
            Inputs.Add(canvas.ToModelInput(drawing));
            Labels.Add(label);
            Styles.Add(style);
            Places.Add(place);
        }

        /// <summary>
        /// Appends the other set's entries in the same order and leaves that set as it was. The
        /// input arrays are shared, not copied, so they must not be changed through either set.
        /// </summary>
        public void AddAll(DrawnSet other)
        {
            Inputs.AddRange(other.Inputs);
            Labels.AddRange(other.Labels);
            Styles.AddRange(other.Styles);
            Places.AddRange(other.Places);
        }
    }
}
