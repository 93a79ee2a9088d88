/*
 * Checks how many threads a graph gets: OnnxThreads counts its multiply-adds, and For turns the
 * count and the requested number into the number used. The first two tests call these directly on
 * verified graphs. The last creates a real session through OnnxRuntimeApi and checks that it
 * received the same number.
 */
using TfLiteWriter;

namespace TensorFlowLite.Tests.OnnxBackend;

public unsafe class OnnxThreadsTests
{
    [Fact]
    public void MultiplyAdds_CountEachOutputElementsFilterInputs_OverConvolutionsAndDenseLayers()
    {
        var writer = new TfLiteModelWriter();
        // A 2 x 2 filter at stride 1 without padding fits a side of 4 in 3 places, so 5 filters
        // give 3 x 3 x 5 = 45 outputs.
        int x = writer.Conv2D(writer.AddInput("input", 1, 4, 4, 3), new float[5 * 2 * 2 * 3], 2, 2, new float[5], 1, 1, Padding.Valid, ActivationFunction.Relu);
        // The 1 x 1 pool keeps the shape, and neither it nor the reshape may add to the count: 540
        // + 180 = 720.
        x = writer.MaxPool2D(x, 1, 1, 1, 1, Padding.Valid);
        x = writer.Reshape(x, [1, 45]);
        writer.AddOutput(writer.FullyConnected(x, new float[4 * 45], new float[4], ActivationFunction.None));

        // 3 x 3 x 5 outputs of 2 x 2 x 3 inputs each, then 4 outputs of 45.
        Assert.Equal(45 * 12 + 4 * 45, OnnxThreads.MultiplyAdds(ModelVerifier.Verify(writer.ToBytes())));
    }

    /// <summary>
    /// A request of 4 is granted to the large graph but cut to 1 for the small one. A request of -1
    /// gives 1 for both.
    /// </summary>
    [Theory]
    [InlineData("the drawing classifier", 2, 1)]
    [InlineData("the drawing classifier", -1, 1)]
    [InlineData("a wide convolution", 2, 2)]
    [InlineData("a wide convolution", 4, 4)]
    [InlineData("a wide convolution", 1, 1)]
    [InlineData("a wide convolution", -1, 1)]
    public void Threads_AreAnUpperBound_ASmallGraphRunsOnOne(string model, int requested, int used)
    {
        // The case label is no key of TestModels.All; any label but the wide convolution's selects
        // the classifier.
        byte[] bytes = model == "a wide convolution" ? WideConvolution() : TestModels.All["convolution classifier"]().Bytes;

        Assert.Equal(used, OnnxThreads.For(ModelVerifier.Verify(bytes), requested));
    }

    [Theory]
    [InlineData("the drawing classifier", 2, 1)]
    [InlineData("a wide convolution", 2, 2)]
    [InlineData("a wide convolution", 4, 4)]
    public void Session_RunsOnTheThreadsComputedForItsGraph(string model, int requested, int used)
    {
        byte[] bytes = model == "a wide convolution" ? WideConvolution() : TestModels.All["sample-like classifier"]().Bytes;
        var api = OnnxRuntimeApi.Instance;
        nint handle;
        fixed (byte* data = bytes) handle = api.ModelCreate(data, (nuint)bytes.Length, out _);
        nint interpreter = api.InterpreterCreate(handle, requested, out _);
        try
        {
            // From turns the native-style handle back into the managed interpreter, which exposes
            // the thread count its session was given.
            int threads = OnnxInterpreter.From(interpreter)!.IntraOpThreads;
            // The first check ties the session to For, the second to a fixed number, so a change
            // in For alone cannot slip through.
            Assert.Equal(OnnxThreads.For(ModelVerifier.Verify(bytes), requested), threads);
            Assert.Equal(used, threads);
        }
        finally
        {
            // Released in reverse order of creation, and in a finally block so that a failed
            // assertion leaks neither handle.
            api.InterpreterDelete(interpreter);
            api.ModelDelete(handle);
        }
    }

    /// <summary>A 3 x 3 convolution of 16 channels over 64 x 64: about 9.4 million multiply-adds.</summary>
    private static byte[] WideConvolution()
    {
        // Same padding at stride 1 keeps 64 x 64, so there are 65,536 outputs of 3 x 3 x 16 = 144
        // inputs each: 9,437,184 in all.
        var writer = new TfLiteModelWriter();
        writer.AddOutput(writer.Conv2D(writer.AddInput("input", 1, 64, 64, 16), new float[16 * 9 * 16], 3, 3, new float[16], 1, 1, Padding.Same, ActivationFunction.None));
        return writer.ToBytes();
    }
}
