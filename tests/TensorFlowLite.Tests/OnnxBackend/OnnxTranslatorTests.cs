/*
 * Checks the ONNX model that OnnxTranslator makes from a verified graph. Each test writes or picks
 * a model, verifies it, translates it and either parses the result back with the ONNX protobuf
 * classes or expects a refusal. The recurring matter is layout: TensorFlow Lite keeps channels
 * last, while ONNX convolutions want them first, so activations need transposes and filters must
 * be rearranged.
 */
using Onnx;
using TfLiteWriter;

namespace TensorFlowLite.Tests.OnnxBackend;

public class OnnxTranslatorTests
{
    [Theory]
    [InlineData("convolution classifier", 1, 1)]
    [InlineData("dense classifier", 0, 0)]
    [InlineData("reshape 4d to 2d", 0, 0)]
    [InlineData("conv, activations and softmax over channels", 1, 1)]
    [InlineData("relu", 0, 0)]
    public void Translate_TransposesOnlyWhereTheLayoutChanges(string name, int toChannelsFirst, int back)
    {
        ModelProto onnx = ModelProto.Parser.ParseFrom(OnnxTranslator.Translate(ModelVerifier.Verify(TestModels.All[name]().Bytes)));
        // The attribute list of a Transpose must hold just its permutation, or Single throws.
        var perms = onnx.Graph.Node.Where(n => n.OpType == "Transpose").Select(n => string.Join(",", n.Attribute.Single().Ints)).ToList();

        // 0,3,1,2 moves channels from last to second, and 0,2,3,1 undoes it. The convolution
        // classifier has two convolutions and two pools but expects one of each, so neighbouring
        // operators must share a layout.
        Assert.Equal(toChannelsFirst, perms.Count(p => p == "0,3,1,2"));
        Assert.Equal(back, perms.Count(p => p == "0,2,3,1"));
        // Rules out a transpose with any other permutation.
        Assert.Equal(perms.Count, toChannelsFirst + back);
        Assert.Equal(OnnxTranslator.OpsetVersion, onnx.OpsetImport.Single().Version);
    }

    [Fact]
    public void Translate_ConvolutionFilters_BecomeOutInHeightWidth()
    {
        var writer = new TfLiteModelWriter();
        // Two filters of height 1, width 2 and 3 channels. Each value equals its own index, so
        // after translation it shows where it came from.
        float[] filters = Enumerable.Range(0, 2 * 1 * 2 * 3).Select(i => (float)i).ToArray();
        writer.AddOutput(writer.Conv2D(writer.AddInput("input", 1, 3, 3, 3), filters, 1, 2, [0f, 0f], 1, 1, Padding.Valid, ActivationFunction.None));
        ModelProto onnx = ModelProto.Parser.ParseFrom(OnnxTranslator.Translate(ModelVerifier.Verify(writer.ToBytes())));

        // The bias has one dimension, so the filters are the only initializer with four.
        TensorProto weights = onnx.Graph.Initializer.Single(t => t.Dims.Count == 4);
        float[] values = new float[12];
        Buffer.BlockCopy(weights.RawData.ToByteArray(), 0, values, 0, 48);

        // For example, filter 0, x 1, channel 1 was at 1 * 3 + 1 = 4 and is now at 1 * 2 + 1 = 3,
        // where the expected list holds 4.
        Assert.Equal([2L, 3, 1, 2], weights.Dims);
        // [o, y, x, c] = o * 6 + x * 3 + c, now laid out [o, c, y, x].
        Assert.Equal([0f, 3, 1, 4, 2, 5, 6, 9, 7, 10, 8, 11], values);
    }

    /// <summary>
    /// The models are passed as functions, so they are built inside the test. In the second case
    /// the target holds 9 values while the input has 6.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Refused() => new()
    {
        { "fused sign bit", () => Conv(ActivationFunction.SignBit), "CONV_2D has the fused activation 5, which is not supported" },
        { "reshape of the wrong size", () => Patched(TestModels.All["reshape 2d to 2d"]().Bytes, [2, 3], [3, 3]), "RESHAPE to [3, 3] does not hold the 6 input values" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Translate_AGraphThisBackendCannotRunAsWritten_IsRefusedWithTheReason(string what, Func<byte[]> model, string reason)
    {
        // Verify and Translate both throw this exception type, so it is the exact message that
        // shows which check refused the model.
        var error = Assert.Throws<InvalidModelException>(() => OnnxTranslator.Translate(ModelVerifier.Verify(model())));
        Assert.True(error.Message == reason, $"{what}: {error.Message}");
    }

    private static byte[] Conv(ActivationFunction activation)
    {
        var writer = new TfLiteModelWriter();
        writer.AddOutput(writer.Conv2D(writer.AddInput("input", 1, 3, 3, 1), [1f], 1, 1, [0f], 1, 1, Padding.Valid, activation));
        return writer.ToBytes();
    }

    // The first int32 run equal to `from` replaced by `to`: the reshape's options and shape tensor both hold it.
    private static byte[] Patched(byte[] model, int[] from, int[] to)
    {
        byte[] bytes = (byte[])model.Clone();
        // Both arrays must have the same length: the patch is written over the match, and a longer
        // one would overwrite the bytes after it.
        byte[] needle = from.SelectMany(BitConverter.GetBytes).ToArray(), patch = to.SelectMany(BitConverter.GetBytes).ToArray();
        // The scan goes on after a match, so each place that holds the shape is changed. It moves
        // byte by byte and includes a match ending at the last byte.
        for (int i = 0; i + needle.Length <= bytes.Length; i++)
        {
            if (bytes.AsSpan(i, needle.Length).SequenceEqual(needle)) patch.CopyTo(bytes, i);
        }
        return bytes;
    }
}
