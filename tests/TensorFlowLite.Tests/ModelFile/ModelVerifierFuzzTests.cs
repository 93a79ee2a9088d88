using CsCheck;

namespace TensorFlowLite.Tests.ModelFile;

/// <summary>
/// The verifier over damaged models: several bytes and words overwritten, a cut, or bytes added, in any valid model.
/// Every input ends in a graph or the documented refusal, and the work stays in proportion to the input.
/// </summary>
[Trait("Category", "Fuzz")]
public class ModelVerifierFuzzTests
{
    private static readonly byte[][] Models = TestModels.All.Values.Select(m => m().Bytes).ToArray();

    // Values that steer a flat buffer reader: small offsets, counts, signs, the largest values.
    private static readonly Gen<uint> Word = Gen.OneOf(Gen.UInt, Gen.UInt[0, 64], Gen.Const(0xFFFFFFFFu), Gen.Const(0x7FFFFFFFu), Gen.Const(0x80000000u));

    private static readonly Gen<(int Position, int Kind, uint Value)> Edit = Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, 3], Word);

    private static readonly Gen<byte[]> Damaged = Gen.Select(Gen.Int[0, Models.Length - 1], Edit.Array[1, 5])
        .Select(t => Apply(Models[t.Item1], t.Item2));

    [Fact]
    public void DamagedModels_EndInAGraphOrTheRefusal_WithinAnAllocationBound()
    {
        const int iterations = 2000;
        var accepted = 0;
        FuzzCheck.Run(Damaged, model =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                ModelVerifier.Verify(model);
                accepted++;
            }
            catch (InvalidModelException)
            {
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated <= 64L * model.Length + 256 * 1024, $"{allocated} bytes allocated for a {model.Length}-byte model");
        }, iterations, seed: 1709, print: Convert.ToHexString);

        // Both outcomes must occur, or the damage is too blunt to reach the checks past the header.
        Assert.InRange(accepted, 1, FuzzScale.Iterations(iterations) - 1);
    }

    private static byte[] Apply(byte[] original, (int Position, int Kind, uint Value)[] edits)
    {
        var bytes = new List<byte>(original);
        foreach (var (position, kind, value) in edits)
        {
            var at = position % (bytes.Count + 1);
            switch (kind)
            {
                case 0 when at < bytes.Count:
                    bytes[at] = (byte)value;
                    break;
                case 1:
                    // A little-endian word, aligned as the reader's fields are.
                    at &= ~3;
                    for (var i = 0; i < 4 && at + i < bytes.Count; i++) bytes[at + i] = (byte)(value >> (8 * i));
                    break;
                case 2:
                    bytes.InsertRange(at, BitConverter.GetBytes(value));
                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }

        return bytes.ToArray();
    }
}
