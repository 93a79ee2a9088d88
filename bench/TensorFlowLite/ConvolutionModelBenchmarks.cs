using BenchmarkDotNet.Attributes;
using TensorFlowLite;

namespace Bench.TensorFlowLite;

/// <summary>
/// One inference of the convolution classifier on a 28 x 28 drawing: the binding on ONNX Runtime and on Arm NN
/// (copy in, invoke, copy out, as the game calls it) against the same network in plain C#, vectorised (the
/// baseline) and one multiply-add at a time. Setup checks the vector form's scores are the scalar form's within
/// <see cref="VectorTolerance"/> (the sums are taken in another order and fused), and each backend's the vector
/// form's within the classifiers' tolerance.
/// </summary>
[MemoryDiagnoser]
public class ConvolutionModelBenchmarks
{
    private readonly PlainConvolutionNetwork _plain = new();
    private readonly float[] _input = new float[784];
    private readonly float[,,,] _inputs = new float[1, 28, 28, 1];
    // Softmax scores of at most 1; the sums' other order moves them by a few units in the last place.
    private const float VectorTolerance = 1e-6f;

    private readonly float[] _scores = new float[5];
    private readonly float[] _scalarScores = new float[5];
    private readonly float[,] _outputs = new float[1, 5];
    private Interpreter _onnx = null!;
    private Interpreter _armnn = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 784; i++) _input[i] = _inputs[0, i / 28, i % 28, 0] = MathF.Sin(i * 0.37f) * 0.5f + 0.5f;
        _onnx = Classifiers.Create(_plain.ToModel(), BackendSelection.OnnxRuntimeName);
        _armnn = Classifiers.Create(_plain.ToModel(), BackendSelection.ArmNNName);
        PlainScalar();
        Plain();
        var worst = 0f;
        for (int i = 0; i < _scores.Length; i++) worst = MathF.Max(worst, MathF.Abs(_scores[i] - _scalarScores[i]));
        if (worst > VectorTolerance) throw new InvalidOperationException($"the vector form's scores are {worst} from the scalar form's");
        Console.WriteLine($"// {System.Numerics.Vector<float>.Count} lanes; the vector form's scores within {worst:G3} of the scalar form's");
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

    /// <summary>The binding's own part of a call on ONNX Runtime: the copy in and the copy out, without the run.</summary>
    [Benchmark]
    public float OnnxRuntimeCopiesOnly()
    {
        _onnx.SetInputTensorData(0, _inputs);
        _onnx.GetOutputTensorData(0, _outputs);
        return _outputs[0, 0];
    }

    [Benchmark]
    public float ArmNN() => Classifiers.Run(_armnn, _inputs, _outputs);

    [Benchmark(Baseline = true)]
    public float Plain()
    {
        _plain.RunVectors(_input, _scores);
        return _scores[0];
    }

    [Benchmark]
    public float PlainScalar()
    {
        _plain.Run(_input, _scalarScores);
        return _scalarScores[0];
    }
}
