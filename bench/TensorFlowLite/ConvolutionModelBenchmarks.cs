using BenchmarkDotNet.Attributes;
using TensorFlowLite;

namespace Bench.TensorFlowLite;

/// <summary>
/// One inference of the convolution classifier on a 28 x 28 drawing: the binding on ONNX Runtime and on Arm NN
/// (copy in, invoke, copy out, as the game calls it) against the same network in plain C#.
/// </summary>
[MemoryDiagnoser]
public class ConvolutionModelBenchmarks
{
    private readonly PlainConvolutionNetwork _plain = new();
    private readonly float[] _input = new float[784];
    private readonly float[,,,] _inputs = new float[1, 28, 28, 1];
    private readonly float[] _scores = new float[5];
    private readonly float[,] _outputs = new float[1, 5];
    private Interpreter _onnx = null!;
    private Interpreter _armnn = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 784; i++) _input[i] = _inputs[0, i / 28, i % 28, 0] = MathF.Sin(i * 0.37f) * 0.5f + 0.5f;
        _onnx = Classifiers.Create(_plain.ToModel(), BackendSelection.OnnxRuntimeName);
        _armnn = Classifiers.Create(_plain.ToModel(), BackendSelection.ArmNNName);
        Plain();
        foreach (var (name, run) in new (string, Func<float>)[] { ("onnxruntime", OnnxRuntime), ("armnn", ArmNN) })
        {
            run();
            Classifiers.RequireSame(name, _outputs, _scores);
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
        _plain.Run(_input, _scores);
        return _scores[0];
    }
}
