using BenchmarkDotNet.Attributes;
using TensorFlowLite;

namespace Bench.TensorFlowLite;

/// <summary>
/// One inference of the sample chapter's packaged classifier on a 28 x 28 drawing: the binding on ONNX Runtime and
/// on Arm NN against the same model run in plain C# (<see cref="PlainModelRunner"/>), vectorised (the baseline) and one
/// multiply-add at a time. Setup checks the vector form's scores are the scalar form's within
/// <see cref="VectorTolerance"/> (the sums are taken in another order and fused), and each backend's the vector
/// form's within the classifiers' tolerance.
/// </summary>
[MemoryDiagnoser]
public class SampleModelBenchmarks
{
    private readonly float[,,,] _inputs = new float[1, 28, 28, 1];
    private float[,] _outputs = null!;
    private PlainModelRunner _plain = null!;
    private Interpreter _onnx = null!;
    private Interpreter _armnn = null!;
    // Softmax scores of at most 1; the sums' other order moves them by a few units in the last place.
    private const float VectorTolerance = 1e-5f;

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
        PlainScalar();
        var scalar = _plain.Output.ToArray();
        Plain();
        var worst = 0f;
        for (int i = 0; i < scalar.Length; i++) worst = MathF.Max(worst, MathF.Abs(_plain.Output[i] - scalar[i]));
        if (worst > VectorTolerance) throw new InvalidOperationException($"the vector form's scores are {worst} from the scalar form's");
        Console.WriteLine($"// {System.Numerics.Vector<float>.Count} lanes; the vector form's scores within {worst:G3} of the scalar form's");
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
        _plain.RunVectors();
        return _plain.Output[0];
    }

    [Benchmark]
    public float PlainScalar()
    {
        _plain.Run();
        return _plain.Output[0];
    }
}
