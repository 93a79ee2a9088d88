using BenchmarkDotNet.Attributes;
using TensorFlowLite;

namespace Bench.TensorFlowLite;

/// <summary>One inference of the convolution classifier on a 28 x 28 drawing: the runtime against plain C#.</summary>
[MemoryDiagnoser]
public class ConvolutionModelBenchmarks
{
    private readonly PlainConvolutionNetwork _plain = new();
    private readonly float[] _input = new float[784];
    private readonly float[,,,] _inputs = new float[1, 28, 28, 1];
    private readonly float[] _scores = new float[5];
    private readonly float[,] _outputs = new float[1, 5];
    private Interpreter _interpreter = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 784; i++) _input[i] = _inputs[0, i / 28, i % 28, 0] = MathF.Sin(i * 0.37f) * 0.5f + 0.5f;
        _interpreter = new Interpreter(_plain.ToModel(), new InterpreterOptions { Threads = 2 });
        _interpreter.AllocateTensors();
        Runtime();
        Plain();
        for (int i = 0; i < 5; i++)
        {
            if (MathF.Abs(_outputs[0, i] - _scores[i]) > 1e-4f)
                throw new InvalidOperationException($"score {i}: runtime {_outputs[0, i]}, plain {_scores[i]}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _interpreter.Dispose();

    [Benchmark]
    public float Runtime()
    {
        _interpreter.SetInputTensorData(0, _inputs);
        _interpreter.Invoke();
        _interpreter.GetOutputTensorData(0, _outputs);
        return _outputs[0, 0];
    }

    [Benchmark(Baseline = true)]
    public float Plain()
    {
        _plain.Run(_input, _scores);
        return _scores[0];
    }
}
