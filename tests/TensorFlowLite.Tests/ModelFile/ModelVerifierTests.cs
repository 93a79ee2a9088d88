/*
 * Checks the managed ModelVerifier against the native verifier exported by the bundled library,
 * and checks what it reports. The main test damages a model at each byte position, asks both
 * verifiers, and collects the positions where one accepts and the other refuses. Graphs that pass
 * go on to OnnxTranslator, which may translate or refuse them. The other tests pin the refusal
 * messages and the graph read from an undamaged model.
 */
using System.Runtime.InteropServices;

namespace TensorFlowLite.Tests.ModelFile;

public unsafe class ModelVerifierTests
{
    /// <summary>
    /// Pairs each of the four models with each value of the Damage enum, so a new enum value is
    /// covered without a change here.
    /// </summary>
    public static TheoryData<string, CorruptModelTests.Damage> Cases()
    {
        var cases = new TheoryData<string, CorruptModelTests.Damage>();
        foreach (string model in new[] { "tiny classifier", "convolution classifier", "conv, activations and softmax over channels", "average pool same 3x3 stride 2" })
        foreach (CorruptModelTests.Damage damage in Enum.GetValues<CorruptModelTests.Damage>())
            cases.Add(model, damage);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryByteDamaged_IsRefusedExactlyWhenTheNativeVerifierRefusesIt_AndTranslatesOrIsRefused(string model, CorruptModelTests.Damage damage)
    {
        var native = NativeVerifier();
        byte[] original = TestModels.All[model]().Bytes;
        // Disagreements are gathered instead of asserted at once, so a single run shows whether
        // one byte or a whole region is affected.
        var disagreements = new List<string>();
        for (int position = 0; position < original.Length; position++)
        {
            byte[] damaged = CorruptModelTests.Damaged(original, position, damage);
            bool nativeAccepts;
            // The array is pinned for the length of the call. A result of 1 means accepted; any
            // other value counts as a refusal.
            fixed (byte* bytes = damaged) nativeAccepts = native(bytes, (nuint)damaged.Length) == 1;
            // A null refusal means the managed verifier accepted. Only InvalidModelException is
            // caught, so any other exception fails the test.
            string? refusal = null;
            ModelGraph? graph = null;
            try { graph = ModelVerifier.Verify(damaged); }
            catch (InvalidModelException e) { refusal = e.Message; }
            // Only the verdicts are compared; the native side gives no reason to match against the
            // message.
            if (nativeAccepts != (refusal is null)) disagreements.Add($"byte {position}: native {(nativeAccepts ? "accepts" : "refuses")}, managed {refusal ?? "accepts"}");
            // What passes the checks is translated or refused with a reason; nothing else may escape.
            try { if (graph is not null) OnnxTranslator.Translate(graph); }
            catch (InvalidModelException) { }
        }
        Assert.True(disagreements.Count == 0, string.Join("; ", disagreements.Take(10)));
    }

    /// <summary>
    /// The cases get further one by one: no bytes, a wrong identifier, a root offset of 64 in an
    /// 8-byte buffer, then an offset of 6. That last buffer has 10 bytes, so four remain at the
    /// offset and the bounds check passes before alignment fails.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "buffer is too short for a model")]
    [InlineData(new byte[] { 8, 0, 0, 0, (byte)'T', (byte)'F', (byte)'L', (byte)'2' }, "buffer lacks the model identifier TFL3")]
    [InlineData(new byte[] { 0x40, 0, 0, 0, (byte)'T', (byte)'F', (byte)'L', (byte)'3' }, "out of bounds: model")]
    [InlineData(new byte[] { 6, 0, 0, 0, (byte)'T', (byte)'F', (byte)'L', (byte)'3', 0, 0 }, "misaligned: model")]
    public void Refusal_SaysWhatIsWrong(byte[] model, string reason) =>
        Assert.Equal(reason, Assert.Throws<InvalidModelException>(() => ModelVerifier.Verify(model)).Message);

    [Fact]
    public void WrittenModel_IsReadBackWithItsTensorsOperatorsAndOptions()
    {
        ModelGraph graph = ModelVerifier.Verify(TestModels.ConvolutionClassifier().Bytes);

        Assert.Equal([BuiltinOperator.Conv2D, BuiltinOperator.MaxPool2D, BuiltinOperator.Conv2D, BuiltinOperator.MaxPool2D,
            BuiltinOperator.Reshape, BuiltinOperator.FullyConnected, BuiltinOperator.Softmax], graph.Operators.Select(o => o.Code));
        // Inputs and Outputs hold indexes into Tensors, not tensors.
        Assert.Equal("input", graph.Tensors[graph.Inputs.Single()].Name);
        Assert.Equal([1, 5], graph.Tensors[graph.Outputs.Single()].Shape);
        OperatorSettings second = graph.Operators[2].Settings;
        Assert.Equal((OperatorSettings.Valid, 2, 2, (sbyte)1), (second.Padding, second.StrideHeight, second.StrideWidth, second.Activation));
        // Data is counted in bytes: 8 filters of 3 x 3 x 4 values are 288 floats, or 1152 bytes.
        Assert.Equal(8 * 3 * 3 * 4 * 4, graph.Tensors[graph.Operators[2].Inputs[1]].Data!.Length);
    }

    private static delegate* unmanaged<byte*, nuint, int> NativeVerifier()
    {
        // The handle is not freed, so the returned function pointer stays valid. The pointer type
        // must match the C export exactly, as nothing checks it at run time.
        nint library = NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, NativeLibraryResolver.BundledFileName));
        return (delegate* unmanaged<byte*, nuint, int>)NativeLibrary.GetExport(library, "TfLiteArmnnVerifyModel");
    }
}
