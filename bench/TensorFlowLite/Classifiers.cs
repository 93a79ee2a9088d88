using TensorFlowLite;

namespace Bench.TensorFlowLite;

internal static class Classifiers
{
    /// <summary>An interpreter on the named backend, made as the game makes its own.</summary>
    public static Interpreter Create(byte[] model, string backend)
    {
        var interpreter = new Interpreter(model, new InterpreterOptions { Threads = 2 }, BackendSelection.Named(backend));
        interpreter.AllocateTensors();
        return interpreter;
    }

    public static float Run(Interpreter interpreter, float[,,,] inputs, float[,] outputs)
    {
        interpreter.SetInputTensorData(0, inputs);
        interpreter.Invoke();
        interpreter.GetOutputTensorData(0, outputs);
        return outputs[0, 0];
    }

    /// <summary>Throws unless the backend's scores are the plain runner's, to 1e-4.</summary>
    public static void RequireSame(string backend, float[,] outputs, float[] expected)
    {
        for (int i = 0; i < outputs.GetLength(1); i++)
        {
            if (MathF.Abs(outputs[0, i] - expected[i]) > 1e-4f)
                throw new InvalidOperationException($"score {i}: {backend} {outputs[0, i]}, plain {expected[i]}");
        }
    }
}
