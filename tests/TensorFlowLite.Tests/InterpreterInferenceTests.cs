/*
 * Runs test models through an interpreter and compares the outputs with what model.Reference
 * computes for the same input. The tests sit in an abstract class that takes a Backend, and the
 * nested sealed classes at the end each pass one in, so xUnit runs the inherited tests once per
 * backend. Most tests call Prepare and then Run, which sets the input, invokes and reads the
 * output in that order, and finish in AssertClose. The later tests keep several interpreters
 * alive, or move them between threads, to show that no tensor data leaks from one to another.
 */
namespace TensorFlowLite.Tests;

public abstract class InterpreterInferenceTests(Backend backend)
{
    /// <summary>
    /// An absolute bound, not a relative one: 0.50001 against 0.5 is about the largest gap that
    /// passes.
    /// </summary>
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// Only the names are passed as theory data; the test builds the model by calling the factory
    /// stored under its name.
    /// </summary>
    public static TheoryData<string> ModelNames => new(TestModels.All.Keys);

    [Theory]
    [MemberData(nameof(ModelNames))]
    public void Invoke_WrittenModel_MatchesPlainComputation(string name)
    {
        TestModel model = TestModels.All[name]();
        using var interpreter = Prepare(model);
        // One interpreter serves all the inputs in turn, so state left over from an earlier run
        // would show up as a mismatch in a later one.
        foreach (float[] input in TestModels.Inputs(model.InputLength))
            AssertClose(model.Reference(input), Run(interpreter, model, input));
    }

    [Fact]
    public void Invoke_SampleLikeClassifierOnFlatGrey_GivesScoresThatSumToOne()
    {
        TestModel model = TestModels.SampleLike();
        using var interpreter = Prepare(model);
        float[] scores = Run(interpreter, model, Enumerable.Repeat(0.5f, 784).ToArray());
        // The 5 is a number of decimal places. This check does not depend on Reference, so an
        // error shared by both computations could still be caught here.
        Assert.Equal(1f, scores.Sum(), 5);
        AssertClose(model.Reference(Enumerable.Repeat(0.5f, 784).ToArray()), scores);
    }

    [Fact]
    public void Invoke_GameShapedArrays_ReadsRowMajorWithoutReshaping()
    {
        TestModel model = TestModels.ConvolutionClassifier();
        using var interpreter = Prepare(model);
        float[] flat = TestModels.Inputs(784).Last();
        var inputs = new float[1, 28, 28, 1];
        // BlockCopy counts bytes, hence 784 * 4 = 3136. Both arrays store the last index fastest,
        // so flat[30] lands at [0, 1, 2, 0]: row 1, column 2.
        Buffer.BlockCopy(flat, 0, inputs, 0, flat.Length * sizeof(float));
        var outputs = new float[1, 5];

        interpreter.SetInputTensorData(0, inputs);
        interpreter.Invoke();
        interpreter.GetOutputTensorData(0, outputs);

        // The reference works on the flat array and the interpreter on the four-dimensional one;
        // they agree only if the binding reads the elements in memory order.
        float[] expected = model.Reference(flat);
        for (int i = 0; i < 5; i++) Assert.Equal(expected[i], outputs[0, i], Tolerance);
    }

    [Fact]
    public void TensorInfo_ReportsNamesShapesAndCApiTypes()
    {
        TestModel model = TestModels.ConvolutionClassifier();
        // Built with Create, and the test itself never allocates tensors or invokes before it
        // reads the tensor info.
        using var interpreter = backend.Create(model.Bytes, new InterpreterOptions { Threads = 2 });

        Assert.Equal(1, interpreter.GetInputTensorCount());
        Assert.Equal(1, interpreter.GetOutputTensorCount());
        TensorInfo input = interpreter.GetInputTensorInfo(0), output = interpreter.GetOutputTensorInfo(0);
        Assert.Equal(("input", DataType.Float32), (input.Name, input.Type));
        Assert.Equal([1, 28, 28, 1], input.Shape);
        Assert.Equal(("scores", DataType.Float32), (output.Name, output.Type));
        Assert.Equal([1, 5], output.Shape);
        // Pins the number behind the enum name, because the native C API identifies the type by
        // that value.
        Assert.Equal(1, (int)DataType.Float32);
        Assert.Equal("name: input, type: Float32, shape: [1, 28, 28, 1]", input.ToString());
    }

    [Fact]
    public void ResizeInputTensor_ToItsOwnShape_IsAccepted()
    {
        TestModel model = TestModels.DenseClassifier();
        using var interpreter = backend.Create(model.Bytes);
        // Starts from Create so that the resize comes before AllocateTensors. Each input gets the
        // shape it already has, so the model's results must stay the same.
        for (int i = 0; i < interpreter.GetInputTensorCount(); i++)
            interpreter.ResizeInputTensor(i, interpreter.GetInputTensorInfo(i).Shape);
        // Memory for the tensors has to be in place before Run writes the input, and a resize has
        // to be followed by an allocation.
        interpreter.AllocateTensors();
        float[] input = TestModels.Inputs(784).First();
        AssertClose(model.Reference(input), Run(interpreter, model, input));
    }

    [Fact]
    public void TwoInterpreters_AliveAtOnce_EachAnswersForItsOwnModel()
    {
        TestModel dense = TestModels.DenseClassifier(), conv = TestModels.ConvolutionClassifier();
        using var first = Prepare(dense);
        using var second = Prepare(conv);
        foreach (float[] input in TestModels.Inputs(784))
        {
            // Both models run before either result is checked, and the loop alternates between
            // them, so each run follows one of the other model.
            float[] a = Run(first, dense, input), b = Run(second, conv, input);
            AssertClose(dense.Reference(input), a);
            AssertClose(conv.Reference(input), b);
        }
    }

    [Fact]
    public void TwoInterpreters_OfOneModel_KeepTheirOwnTensors()
    {
        TestModel model = TestModels.DenseClassifier();
        using var first = Prepare(model);
        using var second = Prepare(model);
        float[] x = TestModels.Inputs(784).First(), y = TestModels.Inputs(784).Last();
        // The steps are interleaved on purpose: both inputs are set before either Invoke, and both
        // run before either output is read. With shared tensors, y would overwrite x and the first
        // result would match Reference(y).
        first.SetInputTensorData(0, x);
        second.SetInputTensorData(0, y);
        first.Invoke();
        second.Invoke();
        var a = new float[model.OutputLength];
        var b = new float[model.OutputLength];
        first.GetOutputTensorData(0, a);
        second.GetOutputTensorData(0, b);
        AssertClose(model.Reference(x), a);
        AssertClose(model.Reference(y), b);
    }

    [Fact]
    public async Task Invoke_OnWorkerThread_AfterCreationOnAnother_MatchesPlainComputation()
    {
        TestModel model = TestModels.ConvolutionClassifier();
        using var interpreter = Prepare(model);
        float[] input = TestModels.Inputs(784).Last();
        // Taken before the await, since the code after it may continue on another thread.
        int creator = Environment.CurrentManagedThreadId;

        // A thread of its own: a pooled task may land on the very thread that created the interpreter.
        var (worker, scores) = await Task.Factory.StartNew(() => (Environment.CurrentManagedThreadId, Run(interpreter, model, input)),
                CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
            .WaitAsync(TimeSpan.FromSeconds(60));

        // Without this the test could pass while creating and running on the same thread, which
        // would prove nothing.
        Assert.NotEqual(creator, worker);
        AssertClose(model.Reference(input), scores);
    }

    [Fact]
    public async Task Invoke_InterpretersOnSeveralThreadsAtOnce_EachStaysCorrect()
    {
        TestModel[] models = [TestModels.DenseClassifier(), TestModels.ConvolutionClassifier(), TestModels.DenseClassifier(), TestModels.TinyClassifier()];
        // ToArray creates the interpreters once; a lazy Select would make new ones at each
        // enumeration and leave the earlier ones undisposed.
        var interpreters = models.Select(Prepare).ToArray();
        try
        {
            // Each worker switches between two interpreters, as a pool thread may; one thread at a
            // time uses an interpreter, so a worker holds its lock while it runs it.
            var workers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
            {
                // Worker w uses interpreters w and (w + 1) % 4, so worker 3 uses 3 and 0, and each
                // interpreter is shared by two workers.
                for (int round = 0; round < 50; round++)
                foreach (int k in new[] { w, (w + 1) % 4 })
                {
                    // The round picks one of the first three inputs, so successive runs by a
                    // worker differ and a stale output would be noticed.
                    float[] input = TestModels.Inputs(models[k].InputLength).ElementAt(round % 3);
                    // The lock spans setting, invoking and reading; released between them, the
                    // other worker could replace the input or the output.
                    lock (interpreters[k]) AssertClose(models[k].Reference(input), Run(interpreters[k], models[k], input));
                }
            }));
            // A deadlock ends in a TimeoutException after a minute instead of hanging the test
            // run.
            await Task.WhenAll(workers).WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            foreach (var interpreter in interpreters) interpreter.Dispose();
        }
    }

    private Interpreter Prepare(TestModel model) => backend.Prepare(model);

    /// <summary>
    /// Expects an interpreter whose tensors are allocated. The output array is new on each call, so
    /// a result stays valid after later runs.
    /// </summary>
    internal static float[] Run(Interpreter interpreter, TestModel model, float[] input)
    {
        var output = new float[model.OutputLength];
        interpreter.SetInputTensorData(0, input);
        interpreter.Invoke();
        interpreter.GetOutputTensorData(0, output);
        return output;
    }

    private static void AssertClose(float[] expected, float[] actual)
    {
        // Lengths come first because the loop indexes both arrays by the expected length. A NaN in
        // either array fails too, as no comparison with NaN is true.
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - actual[i]) <= Tolerance, $"element {i}: expected {expected[i]}, got {actual[i]}");
    }

    public sealed class OnnxRuntime() : InterpreterInferenceTests(Backend.OnnxRuntime);

    public sealed class ArmNN() : InterpreterInferenceTests(Backend.ArmNN);
}
