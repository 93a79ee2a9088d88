namespace TensorFlowLite.Tests;

/// <summary>The backends every interpreter test runs on.</summary>
public enum Backend
{
    OnnxRuntime,
    ArmNN,
}

internal static class BackendExtensions
{
    public static TfLiteApi Api(this Backend backend) =>
        BackendSelection.Named(backend == Backend.OnnxRuntime ? BackendSelection.OnnxRuntimeName : BackendSelection.ArmNNName);

    public static Interpreter Create(this Backend backend, byte[] model, InterpreterOptions? options = null) =>
        new(model, options, backend.Api());

    /// <summary>An interpreter with its tensors allocated, set up as the game sets up its own.</summary>
    public static Interpreter Prepare(this Backend backend, TestModel model)
    {
        var interpreter = backend.Create(model.Bytes, new InterpreterOptions { Threads = 2 });
        interpreter.AllocateTensors();
        return interpreter;
    }
}
