using BenchmarkDotNet.Attributes;
using TensorFlowLite;

namespace Bench.TensorFlowLite;

/// <summary>
/// One inference of the sample chapter's packaged classifier on a 28 x 28 drawing: the binding on ONNX Runtime and
/// on Arm NN against the same model run in plain C# (<see cref="PlainModelRunner"/>).
/// </summary>
[MemoryDiagnoser]
public class SampleModelBenchmarks
{
    private readonly float[,,,] _inputs = new float[1, 28, 28, 1];
    private float[,] _outputs = null!;
    private PlainModelRunner _plain = null!;
    private Interpreter _onnx = null!;
    private Interpreter _armnn = null!;

    [GlobalSetup]
    public void Setup()
    {
#pragma warning disable RS0030 // the packaged model beside the benchmark, no data folder file
        byte[] model = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets", "sample_words.tflite"));
#pragma warning restore RS0030
        _plain = new PlainModelRunner(model);
        _onnx = Classifiers.Create(model, BackendSelection.OnnxRuntimeName);
        _armnn = Classifiers.Create(model, BackendSelection.ArmNNName);
        _outputs = new float[1, _onnx.GetOutputTensorInfo(0).Shape[^1]];
        for (int i = 0; i < 784; i++) _plain.Input[i] = _inputs[0, i / 28, i % 28, 0] = MathF.Max(0, MathF.Sin(i * 0.37f));
        Plain();
        foreach (var (name, run) in new (string, Func<float>)[] { ("onnxruntime", OnnxRuntime), ("armnn", ArmNN) })
        {
            run();
            Classifiers.RequireSame(name, _outputs, _plain.Output);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _onnx.Dispose();
        _armnn.Dispose();
    }

    [Benchmark]
    public float OnnxRuntime() => Classifiers.Run(_onnx, _inputs, _outputs);

    [Benchmark]
    public float ArmNN() => Classifiers.Run(_armnn, _inputs, _outputs);

    [Benchmark(Baseline = true)]
    public float Plain()
    {
        _plain.Run();
        return _plain.Output[0];
    }
}
