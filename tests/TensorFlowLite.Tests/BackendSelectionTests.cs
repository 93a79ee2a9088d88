/*
 * Checks how the TensorFlow Lite backend is chosen from two settings and that the public
 * Interpreter constructor uses the choice. Choose is given the settings as arguments and returns
 * the API with the line to log, so the tests need not change environment variables. Once wraps the
 * choice so that it is made at first use and then kept.
 */
namespace TensorFlowLite.Tests;

public class BackendSelectionTests
{
    /// <summary>
    /// An empty setting counts as unset, and a backend name is trimmed and matched in any case. In
    /// the last row both are set and the library wins, with its path as the API's name.
    /// </summary>
    [Theory]
    [InlineData(null, null, "onnxruntime", "TensorFlowLite: running models on onnxruntime (the default; TAVREL_TFLITE_BACKEND=armnn chooses Arm NN).")]
    [InlineData("", "", "onnxruntime", "TensorFlowLite: running models on onnxruntime (the default; TAVREL_TFLITE_BACKEND=armnn chooses Arm NN).")]
    [InlineData(null, "onnxruntime", "onnxruntime", "TensorFlowLite: running models on onnxruntime (TAVREL_TFLITE_BACKEND).")]
    [InlineData(null, " ArmNN ", "armnn", "TensorFlowLite: running models on armnn (TAVREL_TFLITE_BACKEND).")]
    [InlineData("/opt/tflite/libtensorflowlite_c.so", "onnxruntime", "/opt/tflite/libtensorflowlite_c.so",
        "TensorFlowLite: running models on the C library /opt/tflite/libtensorflowlite_c.so (TAVREL_TFLITE_LIBRARY).")]
    public void Choose_FollowsTheLibraryThenTheBackendVariable(string? library, string? backend, string name, string line)
    {
        var (api, logged) = BackendSelection.Choose(library, backend);
        Assert.Equal((name, line), (api.Name, logged));
        Assert.Equal(name == "onnxruntime", api is OnnxRuntimeApi);
    }

    [Fact]
    public void Choose_AnUnknownBackend_FailsNamingTheVariableAndTheChoices()
    {
        var error = Assert.Throws<ArgumentException>(() => BackendSelection.Choose(null, "tensorrt"));
        Assert.StartsWith("TAVREL_TFLITE_BACKEND is 'tensorrt'; it takes 'onnxruntime' or 'armnn'.", error.Message);
    }

    [Fact]
    public void Once_ReadsTheSettingsAndLogsOnlyAtTheFirstUse()
    {
        int reads = 0;
        var lines = new List<string>();
        // Only the library reader counts its calls; it returns null, so the backend setting
        // decides.
        var chosen = BackendSelection.Once(() => { reads++; return null; }, () => "armnn", lines.Add);
        Assert.Equal(0, reads);

        TfLiteApi first = chosen.Value, second = chosen.Value;

        Assert.Same(first, second);
        // The second use must return the stored choice without reading or logging again.
        Assert.Equal(1, reads);
        Assert.Equal(["TensorFlowLite: running models on armnn (TAVREL_TFLITE_BACKEND)."], lines);
    }

    [Fact]
    public void PublicConstructor_RunsOnTheChosenBackend()
    {
        TestModel model = TestModels.DenseClassifier();
        using var interpreter = new Interpreter(model.Bytes);
        interpreter.AllocateTensors();
        // No API is passed to the constructor, so the interpreter has to take the current one.
        Assert.Same(BackendSelection.Current, interpreter.Handle.Api);
        float[] input = TestModels.Inputs(784).First();
        Assert.Equal(model.Reference(input), InterpreterInferenceTests.Run(interpreter, model, input), (a, b) => Math.Abs(a - b) < 1e-5);
    }
}
