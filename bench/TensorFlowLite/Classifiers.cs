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
}
