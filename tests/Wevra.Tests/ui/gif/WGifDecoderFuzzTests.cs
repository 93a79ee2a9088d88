using CsCheck;
using Wevra.GameEngine.UI.Internal;
using static Wevra.Tests.UI.Gif.GifBuilder;
using Status = Wevra.GameEngine.UI.Internal.WGifDecoder.Status;

namespace Wevra.Tests.UI.Gif;

/// <summary>Whatever the bytes, decoding ends in a status, without an exception and without allocating beyond its buffers.</summary>
[Trait("Category", "Fuzz")]
public class WGifDecoderFuzzTests
{
    private const int Side = 16;

    // The string tables, the pixel stack, and a frame record per decoded frame.
    private const long TablesAndFrames = 4096 * 2 + 4096 + 4097 + 4096;

    [Fact]
    public void AClearCodeFollowedByTheNextFreeCode_EndsTheImage()
    {
        // Clear (4) then the next free code (6) again and again: the string of a code not yet in the table, which
        // would become its own prefix.
        var codes = new List<(int, int)> { (4, 3) };
        codes.AddRange(Enumerable.Repeat((6, 3), 40));
        var gif = Header(LzwEncoder.Pack(codes), 2);

        var decoder = Decode(gif, out _);

        Assert.Equal(Status.StatusOk, decoder.GetStatus());
        Assert.Equal(1, decoder.NumberOfFrames);
    }

    [Fact]
    public void RandomCompressedData_AfterAClearCode_EndsInAStatus()
    {
        var gen = Gen.Select(Gen.Int[2, 8], Gen.Byte.Array[0, 700]);
        FuzzCheck.Run(gen, t =>
        {
            var (codeSize, tail) = t;
            var clear = LzwEncoder.Pack(new[] { (1 << codeSize, codeSize + 1) });
            var gif = Header(clear.Concat(tail).ToArray(), codeSize);

            const long bound = Side * Side * 9 + TablesAndFrames;
            Assert.InRange(AllocatedByDecoding(gif, bound), 0, bound);
        }, iterations: 20_000, seed: 45);
    }

    [Fact]
    public void MutatedFiles_EndInAStatus()
    {
        var valid = ValidFile();
        var gen = Gen.Select(Gen.Select(Gen.Int[13, valid.Length - 1], Gen.Byte).Array[1, 6], Gen.Int[0, valid.Length]);
        FuzzCheck.Run(gen, t =>
        {
            var (changes, keep) = t;
            var gif = (byte[])valid.Clone();
            foreach (var (at, value) in changes)
            {
                gif[at] = value;
            }

            // The screen is not mutated; a mutated image may ask for an index buffer up to the largest side squared.
            const long bound = Side * Side * 8 + WGifDecoder.MaxCanvasSide * WGifDecoder.MaxCanvasSide + TablesAndFrames;
            Assert.InRange(AllocatedByDecoding(gif[..Math.Max(keep, 13)], bound), 0, bound);
        }, iterations: 20_000, seed: 4500);
    }

    /// <summary>
    /// The bytes one decode of the file allocates. The thread's count can include up to a whole allocation quantum
    /// it never used, when the runtime takes the quantum back for another thread's collection (as other tests in the
    /// process allocate), so a count over the bound is taken again: decoding allocates the same every time, and the
    /// smallest count is the true one.
    /// </summary>
    private static long AllocatedByDecoding(byte[] gif, long bound)
    {
        var smallest = long.MaxValue;
        for (var attempt = 0; attempt < 5 && smallest > bound; attempt++)
        {
            Decode(gif, out var allocated);
            smallest = Math.Min(smallest, allocated);
        }

        return smallest;
    }

    private static WGifDecoder Decode(byte[] gif, out long allocated)
    {
        var decoder = new WGifDecoder();
        var stream = new MemoryStream(gif);
        var before = GC.GetAllocatedBytesForCurrentThread();
        if (decoder.Read(stream) == Status.StatusOk)
        {
            for (var i = 0; i < 6 && decoder.GetStatus() == Status.StatusOk && !decoder.AllFramesRead; i++)
            {
                decoder.ReadNextFrame(true);
            }
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return decoder;
    }

    /// <summary>A 16 x 16 screen and image with the given coded data, then the trailer.</summary>
    private static byte[] Header(byte[] data, int codeSize)
    {
        var builder = new GifBuilder(Side, Side, codeSize == 2 ? Palette : Enumerable.Repeat(Red, 1 << codeSize).ToArray())
            .Raw(0x2C, 0, 0, 0, 0, Side, 0, Side, 0, 0, (byte)codeSize);
        for (var i = 0; i < data.Length; i += 255)
        {
            var n = Math.Min(255, data.Length - i);
            builder.Raw((byte)n).Raw(data[i..(i + n)]);
        }

        return builder.Raw(0).Trailer().ToArray();
    }

    /// <summary>Every block kind the decoder reads: looping, a comment, control with transparency, local table, interlace.</summary>
    private static byte[] ValidFile()
    {
        var random = new Random(3);
        byte[] Noise(int n) => Enumerable.Range(0, n).Select(_ => (byte)random.Next(4)).ToArray();
        return new GifBuilder(Side, Side, Palette)
            .Looping(0)
            .Comment("fuzz")
            .Control(disposal: 2, delayHundredths: 5, transparent: 0)
            .Image(0, 0, Side, Side, Noise(Side * Side), compress: true)
            .Control(disposal: 3, delayHundredths: 7)
            .Image(2, 3, 9, 7, Noise(63), localColors: Palette, interlace: true, compress: true)
            .Trailer()
            .ToArray();
    }
}
