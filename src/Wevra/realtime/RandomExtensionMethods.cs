/*
 * Draws a long in [min, max); the shorter overloads delegate to the one taking both bounds,
 * sharing its check and loop.
 */
using System.Buffers.Binary;

namespace Wevra.Wdk.Services.Vroon;

/// <summary>Unbiased 64-bit draws by rejection: values above the largest whole multiple of the range are drawn again.</summary>
public static class RandomExtensionMethods
{
    public static long NextLong(this Random random, long min, long max)
    {
        if (max <= min) throw new ArgumentOutOfRangeException(nameof(max), "max must be > min!");
        // The subtraction may wrap, but the cast still gives the true width.
        var range = unchecked((ulong)(max - min));
        // For range 10 the remainder is 6, so the top six values are redrawn; a power of two
        // rejects none.
        var limit = ulong.MaxValue - ((ulong.MaxValue % range) + 1) % range;
        Span<byte> bytes = stackalloc byte[8];
        ulong value;
        do
        {
            random.NextBytes(bytes);
            value = BinaryPrimitives.ReadUInt64LittleEndian(bytes);
        }
        while (value > limit);

        return unchecked((long)(value % range) + min);
    }

    public static long NextLong(this Random random, long max) => random.NextLong(0, max);

    /// <summary>
    /// The upper bound is exclusive, so long.MaxValue is never drawn.
    /// </summary>
    public static long NextLong(this Random random) => random.NextLong(long.MinValue, long.MaxValue);
}
