using TfLiteWriter;
using BenchmarkDotNet.Attributes;
using TensorFlowLite;

namespace Bench.TensorFlowLite;

/// <summary>
/// One inference on ONNX Runtime of convolution networks of growing size (a side of S pixels, two 3 x 3
/// convolutions of C channels, a fully connected layer of 5), on exactly one thread and on exactly two: whether two
/// threads pay around the size below which the backend runs a graph on one thread. The cap is lifted for this
/// process (<see cref="OnnxThreads.Uncapped"/>) so two threads are what the session gets; Setup checks the
/// session's option and the threads the runtime really made (it fails when they differ from the case), and prints
/// each size's multiply-adds as the cap counts them.
/// </summary>
[MemoryDiagnoser]
public class OnnxThreadsBenchmarks
{
    private Interpreter? _interpreter;
    private float[,,,] _inputs = null!;
    private float[,] _outputs = new float[1, 5];

    [Params("28x4", "28x16", "28x32", "28x40", "28x48", "28x64", "56x32")]
    public string Size { get; set; } = "28x4";

    [Params(1, 2)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var parts = Size.Split('x');
        int side = int.Parse(parts[0]), channels = int.Parse(parts[1]);
        var random = new Random(7);
        float[] Weights(int n) => Enumerable.Range(0, n).Select(_ => (float)(random.NextDouble() - 0.5) * 0.2f).ToArray();
        var writer = new TfLiteModelWriter();
        int x = writer.AddInput("input", 1, side, side, 1);
        x = writer.Conv2D(x, Weights(channels * 9), 3, 3, Weights(channels), 1, 1, Padding.Same, ActivationFunction.Relu);
        x = writer.Conv2D(x, Weights(channels * 9 * channels), 3, 3, Weights(channels), 2, 2, Padding.Same, ActivationFunction.Relu);
        int flat = (side / 2) * (side / 2) * channels;
        x = writer.Reshape(x, [1, flat]);
        x = writer.FullyConnected(x, Weights(5 * flat), Weights(5), ActivationFunction.None);
        writer.AddOutput(writer.Softmax(x, 1f, "scores"));
        byte[] model = writer.ToBytes();

        OnnxThreads.Uncapped = true;
        long macs = OnnxThreads.MultiplyAdds(ModelVerifier.Verify(model));
        var api = OnnxRuntimeApi.Instance;
        using (var check = InterpreterHandle.Create(model, Threads, api))
        {
            int used = OnnxInterpreter.From(check.Interpreter)!.IntraOpThreads;
            if (used != Threads) throw new InvalidOperationException($"{Size}: the session runs {used} threads, not {Threads}");
        }

        string capped = macs < OnnxThreads.SingleThreadBelowMultiplyAdds ? "one thread" : "the count asked for";
        _inputs = new float[1, side, side, 1];
        for (int i = 0; i < side * side; i++) _inputs[0, i / side, i % side, 0] = MathF.Max(0, MathF.Sin(i * 0.37f));

        // The threads the runtime made, not the option: the calling thread runs one share of each operator, so a
        // session of N intra-op threads adds N - 1 to the process. Counted around the session's creation and first
        // run; the smallest of three tries, since a runtime thread of the process's own may start in between.
        int added = int.MaxValue;
        for (int attempt = 0; attempt < 3 && added != Threads - 1; attempt++)
        {
            _interpreter?.Dispose();
            int before = ProcessThreads();
            _interpreter = new Interpreter(model, new InterpreterOptions { Threads = Threads }, BackendSelection.Named(BackendSelection.OnnxRuntimeName));
            _interpreter.AllocateTensors();
            Classifiers.Run(_interpreter, _inputs, _outputs);
            added = Math.Min(added, ProcessThreads() - before);
        }

        if (added != Threads - 1) throw new InvalidOperationException($"{Size}: asked for {Threads} thread(s), the runtime added {added} to the calling one");
        Console.WriteLine($"// {Size}: {macs:N0} multiply-adds, {Threads} thread(s), {added} made by the runtime beside the caller; with the cap the game would get {capped}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _interpreter?.Dispose();
        OnnxThreads.Uncapped = false;
    }

    [Benchmark]
    public float Invoke() => Classifiers.Run(_interpreter!, _inputs, _outputs);

    /// <summary>The process's threads as the kernel lists them, native ones included.</summary>
#pragma warning disable RS0030 // the kernel's list of this process's threads, no data folder file
    private static int ProcessThreads() => Directory.GetDirectories("/proc/self/task").Length;
#pragma warning restore RS0030
}
