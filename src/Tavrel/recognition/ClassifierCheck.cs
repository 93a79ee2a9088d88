using Tavrel.UI.Models;
using Interpreter = global::TensorFlowLite.Interpreter;
using InterpreterOptions = global::TensorFlowLite.InterpreterOptions;

namespace Tavrel.TensorFlowLite;

/// <summary>
/// Whether a chapter's classifier can run before the game starts: its model loads and passes the runtime's checks,
/// takes the 28 x 28 drawing and gives finite scores for a blank one, and its label file holds labels. A damaged
/// file would otherwise leave a level that never recognises anything.
/// </summary>
public static class ClassifierCheck
{
    private const int DrawingValues = 28 * 28;

    // Far more labels than a chapter has: more is damage, not a label list.
    private const long MostScores = 1 << 16;

    /// <summary>What makes the model <paramref name="modelName"/> in <paramref name="folder"/> unusable, naming the file; null when it runs.</summary>
    public static string? Problem(string folder, string modelName)
    {
        var modelPath = Path.Combine(folder, modelName + ".tflite");
        var labelPath = Path.Combine(folder, modelName + ".txt");
#pragma warning disable RS0030 // the streaming-assets folder, packaged with the application: no data folder file
        if (!File.Exists(modelPath)) return $"the classifier model {modelPath} is missing";
        if (!File.Exists(labelPath)) return $"the label file {labelPath} is missing";
        try
        {
            if (ModelProblem(File.ReadAllBytes(modelPath)) is { } model) return $"the classifier model {modelPath} cannot be used: {model}";
            if (DrawingModel.SplitLabels(File.ReadAllText(labelPath)).All(string.IsNullOrWhiteSpace)) return $"the label file {labelPath} holds no labels";
#pragma warning restore RS0030
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the classifier files {modelPath} and {labelPath} cannot be read: {e.Message}";
        }

        return null;
    }

    private static string? ModelProblem(byte[] bytes)
    {
        try
        {
            using var interpreter = new Interpreter(bytes, new InterpreterOptions { Threads = 2 });
            interpreter.AllocateTensors();
            var input = interpreter.GetInputTensorInfo(0).Shape;
            if (input.Aggregate(1L, (a, d) => a * d) != DrawingValues)
                return $"it takes an input of shape [{string.Join(", ", input)}], not a 28 x 28 drawing";
            var output = interpreter.GetOutputTensorInfo(0).Shape;
            var count = output.Aggregate(1L, (a, d) => a * d);
            if (count is < 1 or > MostScores) return $"it gives {count} scores for a drawing";
            var scores = new float[count];
            interpreter.SetInputTensorData(0, new float[DrawingValues]);
            interpreter.Invoke();
            interpreter.GetOutputTensorData(0, scores);
            return scores.All(float.IsFinite) ? null : "its scores for a blank drawing are not finite numbers";
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return e.Message;
        }
    }
}
