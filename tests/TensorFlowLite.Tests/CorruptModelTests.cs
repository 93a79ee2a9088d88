/*
 * Damages a small model one byte at a time and runs what is left on both backends. Damaged makes
 * the copy, and TryRun reports whether it was refused or ran. A crash in native code would end the
 * test process itself, so reaching the final assertion is part of the test.
 */
namespace TensorFlowLite.Tests;

// A damaged model file must be refused, or load and run, but never take the process down.
public abstract class CorruptModelTests(Backend backend)
{
    public enum Damage { Zero, AllOnes, FlipTopBit, Increment }

    [Theory]
    [InlineData(Damage.Zero)]
    [InlineData(Damage.AllOnes)]
    [InlineData(Damage.FlipTopBit)]
    [InlineData(Damage.Increment)]
    public void EveryByteDamaged_IsRefusedOrRuns_WithoutKillingTheProcess(Damage damage)
    {
        byte[] original = TestModels.TinyClassifier().Bytes;
        int refused = 0;
        for (int position = 0; position < original.Length; position++)
        {
            if (!TryRun(Damaged(original, position, damage))) refused++;
        }
        // At least one refusal is required, or the damage would not be reaching the loader.
        Assert.InRange(refused, 1, original.Length);
    }

    internal static byte[] Damaged(byte[] original, int position, Damage damage)
    {
        // Working on a copy keeps the damage to one byte per attempt.
        byte[] damaged = (byte[])original.Clone();
        damaged[position] = damage switch
        {
            Damage.Zero => 0,
            Damage.AllOnes => 0xFF,
            Damage.FlipTopBit => (byte)(damaged[position] ^ 0x80),
            _ => (byte)(damaged[position] + 1),
        };
        return damaged;
    }

    private bool TryRun(byte[] model)
    {
        try
        {
            using var interpreter = backend.Create(model);
            interpreter.AllocateTensors();
            // Four bytes per element, so a shape of [1, 4] needs 16. The cap of 1 MiB keeps a
            // damaged shape from demanding a huge array.
            var input = new byte[(int)Math.Min(1 << 20, interpreter.GetInputTensorInfo(0).Shape.Aggregate(4L, (a, d) => a * d))];
            interpreter.SetInputTensorData(0, input);
            interpreter.Invoke();
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Only these exception types count as a refusal; another type fails the test.
            return false;
        }
    }

    public sealed class OnnxRuntime() : CorruptModelTests(Backend.OnnxRuntime);

    public sealed class ArmNN() : CorruptModelTests(Backend.ArmNN);
}
