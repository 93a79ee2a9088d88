/*
 * Checks that a damaged classifier is refused with a one-line reason that names the file at fault.
 * Each test works on its own copy of the packaged model and labels: the constructor copies them to
 * a temporary folder, the test spoils at most one file, and Dispose deletes the folder. Damage
 * that still has to load as a model, such as a wrong input shape or scores that are not finite, is
 * built by a small model writer instead of by spoiling bytes.
 */
using Tavrel.TensorFlowLite;

namespace Tavrel.Tests.Recognition;

/// <summary>The packaged sample classifier, damaged one way at a time in a folder of its own.</summary>
public sealed class ClassifierCheckTests : IDisposable
{
    private const string Model = "sample_words";
    private static readonly string Packaged = Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets");
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrel-classifier-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each case, so no damage carries over to the next and the
    /// packaged files stay whole.
    /// </summary>
    public ClassifierCheckTests()
    {
        foreach (var file in new[] { Model + ".tflite", Model + ".txt" }) File.Copy(Path.Combine(Packaged, file), Path.Combine(_folder, file));
    }

    private string ModelPath => Path.Combine(_folder, Model + ".tflite");

    private string LabelPath => Path.Combine(_folder, Model + ".txt");

    [Fact]
    public void PackagedClassifier_PassesTheCheck() => Assert.Null(ClassifierCheck.Problem(_folder, Model));

    /// <summary>
    /// The reasons follow how far the check gets: the file is there, the model can be created, its
    /// input has the right shape, and its scores for a blank drawing are finite. A label file fails
    /// when it is missing or has no line with text.
    /// </summary>
    [Theory]
    [InlineData("truncated", ".tflite", "cannot be used: TfLiteModelCreate failed")]
    [InlineData("zeroed", ".tflite", "cannot be used: TfLiteModelCreate failed")]
    [InlineData("random", ".tflite", "cannot be used: TfLiteModelCreate failed")]
    [InlineData("bad header", ".tflite", "cannot be used: TfLiteModelCreate failed")]
    [InlineData("missing", ".tflite", "is missing")]
    [InlineData("not a drawing classifier", ".tflite", "cannot be used: it takes an input of shape [1, 10]")]
    [InlineData("scores not finite", ".tflite", "cannot be used: its scores for a blank drawing are not finite numbers")]
    [InlineData("one score not a number", ".tflite", "cannot be used: its scores for a blank drawing are not finite numbers")]
    [InlineData("one score infinite", ".tflite", "cannot be used: its scores for a blank drawing are not finite numbers")]
    [InlineData("empty", ".txt", "holds no labels")]
    [InlineData("blank lines", ".txt", "holds no labels")]
    [InlineData("missing", ".txt", "is missing")]
    public void DamagedFile_IsRefused_NamingTheFile(string damage, string file, string reason)
    {
        var path = file == ".txt" ? LabelPath : ModelPath;
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            // The length stays the same, so only the content can give the damage away.
            case "zeroed": File.WriteAllBytes(path, new byte[bytes.Length]); break;
            // The fixed seed writes the same bytes in every run.
            case "random": new Random(57).NextBytes(bytes); File.WriteAllBytes(path, bytes); break;
            // A TFLite file carries its identifier, TFL3, in bytes 4 to 7; only that is changed
            // here.
            case "bad header": "TFL2"u8.CopyTo(bytes.AsSpan(4)); File.WriteAllBytes(path, bytes); break;
            case "missing": File.Delete(path); break;
            // A sound model that loads, but takes ten values instead of a 28 x 28 picture.
            case "not a drawing classifier": File.WriteAllBytes(path, Dense([1, 10], 0f, 0f, 0f)); break;
            case "scores not finite": File.WriteAllBytes(path, Dense([1, 28, 28, 1], float.NaN, float.NaN, float.NaN)); break;
            // The other scores are finite: every score must be, not only some.
            case "one score not a number": File.WriteAllBytes(path, Dense([1, 28, 28, 1], 0.5f, float.NaN, 0.25f)); break;
            case "one score infinite": File.WriteAllBytes(path, Dense([1, 28, 28, 1], 0.5f, 0.25f, float.PositiveInfinity)); break;
            case "empty": File.WriteAllText(path, ""); break;
            // Serves the "blank lines" case: the file is not empty, yet its lines hold nothing but
            // white space.
            default: File.WriteAllText(path, "\n\r\n \n"); break;
        }

        var problem = ClassifierCheck.Problem(_folder, Model);

        Assert.NotNull(problem);
        // The space after the path makes sure that the full path is given, with nothing joined to
        // its end.
        Assert.StartsWith((file == ".txt" ? "the label file " : "the classifier model ") + path + " ", problem);
        Assert.Contains(reason, problem);
        Assert.DoesNotContain('\n', problem);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A dense layer from the given input to one score per bias; zero weights, so a blank drawing scores the biases.</summary>
    private static byte[] Dense(int[] input, params float[] biases)
    {
        var writer = new TfLiteWriter.TfLiteModelWriter();
        // The product of the shape: [1, 28, 28, 1] gives 784 values, and with three biases 3 * 784
        // = 2352 weights. The input is flattened first because the dense layer multiplies a single
        // row of values.
        var values = input.Aggregate(1, (a, d) => a * d);
        var flat = writer.Reshape(writer.AddInput("input", input), [1, values]);
        // No activation follows, so a bias of NaN or infinity reaches the output unchanged as its
        // score.
        writer.AddOutput(writer.FullyConnected(flat, new float[biases.Length * values], biases, TfLiteWriter.ActivationFunction.None, "scores"));
        return writer.ToBytes();
    }
}
