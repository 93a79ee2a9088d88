/*
 * Checks that the interpreter answers bad models, wrong buffers, bad indexes and calls in the
 * wrong order with a managed exception that names the failing native call. The tests sit in an
 * abstract class that takes the backend, and the two nested classes at the end run them on each
 * one. Prepare gives an interpreter with allocated tensors, while Create stops before allocation,
 * which the order test relies on. Several tests run the model again after a failure, to show that
 * the interpreter is still usable.
 */
namespace TensorFlowLite.Tests;

public abstract class InterpreterErrorTests(Backend backend)
{
    public static TheoryData<string, byte[]> NotModels()
    {
        // The fixed seed makes the noise repeatable. Noise draws from this one generator, so
        // reordering its calls changes the bytes.
        var random = new Random(7);
        byte[] Noise(int length) { var bytes = new byte[length]; random.NextBytes(bytes); return bytes; }
        // The file identifier sits at bytes 4 to 7. With it in place, the noise gets past a check
        // of the identifier alone and must be refused for its content.
        byte[] withIdentifier = Noise(4096);
        "TFL3"u8.CopyTo(withIdentifier.AsSpan(4));
        byte[] wrongIdentifier = TestModels.TinyClassifier().Bytes;
        "TFL2"u8.CopyTo(wrongIdentifier.AsSpan(4));
        return new()
        {
            { "empty", [] },
            { "three bytes", [1, 2, 3] },
            { "noise", Noise(3000) },
            { "zeros", new byte[1000] },
            { "noise with the identifier", withIdentifier },
            { "model with another identifier", wrongIdentifier },
        };
    }

    [Theory]
    [MemberData(nameof(NotModels))]
    public void Create_FromBytesThatAreNoModel_FailsNamingTheCall(string what, byte[] bytes)
    {
        var error = Assert.Throws<ArgumentException>(() => backend.Create(bytes));
        Assert.Contains("TfLiteModelCreate failed", error.Message);
        // The name only labels the row in the test output; this assertion keeps the parameter in
        // use.
        Assert.NotEmpty(what);
    }

    /// <summary>
    /// A cut below 0 removes that many bytes from the end, one below 1 keeps that fraction, and a
    /// larger one keeps that many bytes. For a model of 1000 bytes, -16 leaves 984, 0.5 leaves 500
    /// and 64 leaves 64.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(64)]
    [InlineData(0.5)]
    [InlineData(-1)]
    [InlineData(-16)]
    public void Create_FromTruncatedModel_Fails(double cut)
    {
        byte[] model = TestModels.DenseClassifier().Bytes;
        int length = cut switch { < 0 => model.Length + (int)cut, < 1 => (int)(model.Length * cut), _ => (int)cut };
        var error = Assert.Throws<ArgumentException>(() => backend.Create(model[..length]));
        Assert.Contains("TfLiteModelCreate", error.Message);
    }

    [Fact]
    public void Create_FromNull_Throws() => Assert.Throws<ArgumentNullException>(() => backend.Create(null!));

    [Fact]
    public void SetInput_WrongBufferSize_FailsWithBothSizes()
    {
        using var interpreter = backend.Prepare(TestModels.DenseClassifier());
        // One float short: 783 times 4 is 3132 bytes, against 784 times 4, or 3136.
        var error = Assert.Throws<InvalidOperationException>(() => interpreter.SetInputTensorData(0, new float[783]));
        Assert.Equal("TfLiteTensorCopyFromBuffer failed for input tensor 0: the array holds 3132 bytes and the tensor 3136.", error.Message);
    }

    [Fact]
    public void GetOutput_WrongBufferSize_FailsWithBothSizes()
    {
        using var interpreter = backend.Prepare(TestModels.DenseClassifier());
        // The model has run, so the size of the array is the only thing wrong with the copy. Five
        // floats take 20 bytes and the tensor's four take 16.
        interpreter.Invoke();
        var error = Assert.Throws<InvalidOperationException>(() => interpreter.GetOutputTensorData(0, new float[1, 5]));
        Assert.Equal("TfLiteTensorCopyToBuffer failed for output tensor 0: the array holds 20 bytes and the tensor 16.", error.Message);
    }

    [Fact]
    public void Copy_ArrayOfNonPrimitives_IsRefused()
    {
        using var interpreter = backend.Prepare(TestModels.DenseClassifier());
        // The element count is right, so the refusal comes from the element type.
        var error = Assert.Throws<ArgumentException>(() => interpreter.SetInputTensorData(0, new string[784]));
        Assert.Contains("TfLiteTensorCopyFromBuffer", error.Message);
    }

    [Fact]
    public void BeforeAllocation_InvokeAndCopies_FailAndSayWhy()
    {
        TestModel model = TestModels.DenseClassifier();
        // Create is used here and not Prepare, because Prepare would already allocate the tensors.
        using var interpreter = backend.Create(model.Bytes);

        var invoke = Assert.Throws<InvalidOperationException>(interpreter.Invoke);
        var copy = Assert.Throws<InvalidOperationException>(() => interpreter.SetInputTensorData(0, new float[784]));

        Assert.Equal("TfLiteInterpreterInvoke failed: the tensors are not allocated (call AllocateTensors first).", invoke.Message);
        Assert.Equal("TfLiteTensorCopyFromBuffer failed for input tensor 0: the tensors are not allocated (call AllocateTensors first).", copy.Message);
        // The failed calls must leave the interpreter in a state where allocation and a run still
        // work.
        interpreter.AllocateTensors();
        interpreter.Invoke();
    }

    /// <summary>
    /// The first shape has the same 784 elements as the tensor, so comparing element counts alone
    /// would let it through. The others change the batch, change the image size or have no
    /// dimensions.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 28, 28 })]
    [InlineData(new[] { 2, 28, 28, 1 })]
    [InlineData(new[] { 1, 32, 32, 1 })]
    [InlineData(new int[0])]
    public void ResizeInput_ToAnotherShape_IsRefusedAndTheInterpreterStillRuns(int[] shape)
    {
        TestModel model = TestModels.DenseClassifier();
        using var interpreter = backend.Prepare(model);

        var error = Assert.Throws<InvalidOperationException>(() => interpreter.ResizeInputTensor(0, shape));

        // Only the start is compared, since the message goes on with the requested shape, which
        // differs per row.
        Assert.StartsWith("TfLiteInterpreterResizeInputTensor failed: input tensor 0 of shape [1, 28, 28, 1] cannot take the shape", error.Message);
        float[] input = TestModels.Inputs(784).First();
        // The run follows without a new allocation, so the refused resize must not have disturbed
        // the tensors. Results may differ from the reference by less than 1e-5.
        Assert.Equal(model.Reference(input), InterpreterInferenceTests.Run(interpreter, model, input), (a, b) => Math.Abs(a - b) < 1e-5);
    }

    /// <summary>
    /// The model has one input and one output, so 1 is the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void TensorIndex_OutOfRange_FailsNamingTheCall(int index)
    {
        using var interpreter = backend.Prepare(TestModels.DenseClassifier());
        Assert.Contains("TfLiteInterpreterGetInputTensor", Assert.Throws<ArgumentOutOfRangeException>(() => interpreter.GetInputTensorInfo(index)).Message);
        Assert.Contains("TfLiteInterpreterGetOutputTensor", Assert.Throws<ArgumentOutOfRangeException>(() => interpreter.GetOutputTensorInfo(index)).Message);
        Assert.Contains("TfLiteInterpreterResizeInputTensor", Assert.Throws<ArgumentOutOfRangeException>(() => interpreter.ResizeInputTensor(index, [1])).Message);
        // The array has the right size for the real input, which leaves the index as the only
        // error.
        Assert.Contains("TfLiteTensorCopyFromBuffer", Assert.Throws<ArgumentOutOfRangeException>(() => interpreter.SetInputTensorData(index, new float[784])).Message);
        Assert.Contains("TfLiteTensorCopyToBuffer", Assert.Throws<ArgumentOutOfRangeException>(() => interpreter.GetOutputTensorData(index, new float[4])).Message);
    }

    [Fact]
    public void Dispose_Twice_IsHarmless_AndLaterCallsFail()
    {
        // There is no using here, because the test disposes the interpreter itself.
        var interpreter = backend.Prepare(TestModels.DenseClassifier());
        interpreter.Dispose();
        interpreter.Dispose();

        Assert.Throws<ObjectDisposedException>(interpreter.Invoke);
        Assert.Throws<ObjectDisposedException>(() => interpreter.GetInputTensorCount());
        Assert.Throws<ObjectDisposedException>(() => interpreter.SetInputTensorData(0, new float[784]));
    }

    [Fact]
    public void NativeHandle_LeftToTheFinaliser_IsReleased()
    {
        // The interpreter is created in another method, so no local variable here keeps its handle
        // reachable.
        WeakReference handle = CreateAbandoned();
        // One collection finds the handle unreachable and queues its finaliser, and a later one
        // can reclaim it, so a single round may not be enough.
        for (int i = 0; i < 3 && handle.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(handle.IsAlive);
    }

    [Fact]
    public void GpuDelegate_CannotBeCreatedHere() => Assert.Throws<NotSupportedException>(() => new GpuDelegate());

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void Options_ThreadCountBelowOne_IsRefused(int threads) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new InterpreterOptions { Threads = threads });

    /// <summary>
    /// Returns only a weak reference and leaves the interpreter undisposed, so that releasing the
    /// handle is up to the finaliser.
    /// </summary>
    private WeakReference CreateAbandoned()
    {
        var interpreter = backend.Prepare(TestModels.SampleLike());
        interpreter.Invoke();
        // A long weak reference outlives finalisation, so it dies only once the handle's finaliser has run.
        return new WeakReference(interpreter.Handle, trackResurrection: true);
    }

    /// <summary>
    /// The test runner skips the abstract base, so a backend is tested only if it has a class like
    /// this.
    /// </summary>
    public sealed class OnnxRuntime() : InterpreterErrorTests(Backend.OnnxRuntime);

    public sealed class ArmNN() : InterpreterErrorTests(Backend.ArmNN);
}
