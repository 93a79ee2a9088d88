namespace TensorFlowLite.Tests;

public abstract class InterpreterAllocationTests(Backend backend)
{
    [Fact]
    public void InvokeCycle_WithGameShapedArrays_AllocatesNothing()
    {
        TestModel model = TestModels.ConvolutionClassifier();
        using var interpreter = backend.Prepare(model);
        var inputs = new float[1, 28, 28, 1];
        var outputs = new float[1, 5];
        for (int i = 0; i < 20; i++) Cycle(interpreter, inputs, outputs);

        // The smallest of a few windows: on a loaded machine one window can count an allocation quantum the runtime
        // took back while other threads allocated, or the runtime's own tiering work; a cycle that allocates shows in all.
        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 5 && allocated > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) Cycle(interpreter, inputs, outputs);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
    }

    private static void Cycle(Interpreter interpreter, float[,,,] inputs, float[,] outputs)
    {
        interpreter.SetInputTensorData(0, inputs);
        interpreter.Invoke();
        interpreter.GetOutputTensorData(0, outputs);
    }

    public sealed class OnnxRuntime() : InterpreterAllocationTests(Backend.OnnxRuntime);

    public sealed class ArmNN() : InterpreterAllocationTests(Backend.ArmNN);
}
