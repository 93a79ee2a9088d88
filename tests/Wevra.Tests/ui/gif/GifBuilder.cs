/*
 * Builds GIF byte streams for decoder tests. The constructor writes the header and the optional
 * global colour table, and every chained call appends one block to the same stream, so the order
 * of calls is the order in the file. Nothing adds a trailer or checks the sequence, which lets a
 * test leave blocks out or insert odd bytes before ToArray returns the result. Image data goes
 * through Codes or LzwEncoder and is then cut into sub-blocks.
 */
namespace Wevra.Tests.UI.Gif;

/// <summary>
/// Writes small GIF files for the tests, block by block. Image data is coded one code per index (the code size
/// following the table's growth as a decoder sees it, and a clear code before the table fills unless asked not
/// to), or compressed with a real string table (<see cref="LzwEncoder"/>).
/// </summary>
public sealed class GifBuilder
{
    private readonly MemoryStream _out = new();

    public GifBuilder(int width, int height, byte[][]? globalColors = null, int background = 0, string signature = "GIF89a")
    {
        foreach (var c in signature)
        {
            _out.WriteByte((byte)c);
        }

        Short(width);
        Short(height);
        // The high bit announces a colour table and the low three bits give its size. Four colours
        // give 0x81, which a reader takes as 2 << 1 = 4 entries.
        var packed = globalColors is null ? 0 : 0x80 | TableBits(globalColors.Length);
        _out.WriteByte((byte)packed);
        _out.WriteByte((byte)background);
        _out.WriteByte(0);
        if (globalColors is not null)
        {
            Table(globalColors);
        }
    }

    public static byte[] Red => new byte[] { 255, 0, 0 };

    public static byte[] Green => new byte[] { 0, 255, 0 };

    public static byte[] Blue => new byte[] { 0, 0, 255 };

    public static byte[] Black => new byte[] { 0, 0, 0 };

    /// <summary>Four colours: black, red, green, blue (indices 0 to 3).</summary>
    public static byte[][] Palette => new[] { Black, Red, Green, Blue };

    public GifBuilder Looping(int count)
    {
        _out.WriteByte(0x21);
        _out.WriteByte(0xFF);
        // The identifier that follows is 11 bytes long. The later 3 is also a length: one id byte
        // and the two bytes of the count.
        _out.WriteByte(11);
        foreach (var c in "NETSCAPE2.0")
        {
            _out.WriteByte((byte)c);
        }

        _out.WriteByte(3);
        _out.WriteByte(1);
        Short(count);
        _out.WriteByte(0);
        return this;
    }

    /// <summary>
    /// Applies to the image written next, so it has to be called before that Image call.
    /// </summary>
    public GifBuilder Control(int disposal = 1, int delayHundredths = 10, int? transparent = null)
    {
        _out.WriteByte(0x21);
        _out.WriteByte(0xF9);
        _out.WriteByte(4);
        // The disposal method starts at bit 2 and the transparency flag is bit 0: disposal 1 with
        // a transparent index gives 5. The flag tells a real index 0 from none, since both write 0
        // as the index byte.
        _out.WriteByte((byte)((disposal << 2) | (transparent is null ? 0 : 1)));
        Short(delayHundredths);
        _out.WriteByte((byte)(transparent ?? 0));
        _out.WriteByte(0);
        return this;
    }

    /// <summary>An extension the decoder skips (a comment).</summary>
    public GifBuilder Comment(string text)
    {
        _out.WriteByte(0x21);
        _out.WriteByte(0xFE);
        SubBlocks(System.Text.Encoding.ASCII.GetBytes(text));
        return this;
    }

    /// <summary>An image whose indices are given row by row, top first (in stored order when interlaced).</summary>
    public GifBuilder Image(int left, int top, int width, int height, byte[] indices, byte[][]? localColors = null,
        bool interlace = false, int minCodeSize = 2, bool clearWhenFull = true, bool endCode = true, bool compress = false,
        byte[][]? trailingBlocks = null)
    {
        _out.WriteByte(0x2C);
        Short(left);
        Short(top);
        Short(width);
        Short(height);
        var packed = (localColors is null ? 0 : 0x80 | TableBits(localColors.Length)) | (interlace ? 0x40 : 0);
        _out.WriteByte((byte)packed);
        if (localColors is not null)
        {
            Table(localColors);
        }

        _out.WriteByte((byte)minCodeSize);
        SubBlocks(compress
            ? LzwEncoder.Encode(indices, minCodeSize, clearWhenFull, endCode).Data
            : Codes(indices, minCodeSize, clearWhenFull, endCode), trailingBlocks);
        return this;
    }

    /// <summary>A 0x3B trailer.</summary>
    public GifBuilder Trailer()
    {
        _out.WriteByte(0x3B);
        return this;
    }

    /// <summary>
    /// Appends bytes unchecked at the current position, for blocks the other methods don't produce.
    /// </summary>
    public GifBuilder Raw(params byte[] bytes)
    {
        _out.Write(bytes);
        return this;
    }

    public byte[] ToArray() => _out.ToArray();

    /// <summary>
    /// Every index is written as a literal code, but a decoder still adds a table entry for each
    /// code after the first, so the code width has to grow with it. With minCodeSize 2, clear is 4,
    /// the end code 5 and the first free entry 6, at 3 bits per code.
    /// </summary>
    private static byte[] Codes(byte[] indices, int minCodeSize, bool clearWhenFull, bool endCode)
    {
        var bits = new LzwEncoder.Bits();
        var clear = 1 << minCodeSize;
        int size = 0, next = 0, mask = 0;
        var first = true;
        void Reset()
        {
            // A later clear code must use the width in force before the reset, as the decoder
            // still reads at that width. Only the first has no such width and uses the starting
            // one.
            bits.Write(clear, size == 0 ? minCodeSize + 1 : size);
            size = minCodeSize + 1;
            mask = (1 << size) - 1;
            next = clear + 2;
            first = true;
        }

        Reset();
        foreach (var index in indices)
        {
            // 4096 entries fill a 12-bit table. If clearing is off, next stays there and the codes
            // remain 12 bits wide.
            if (!first && next >= 4096 && clearWhenFull)
            {
                Reset();
            }

            bits.Write(index, size);
            if (!first && next < 4096)
            {
                next++;
                // The width grows when next reaches a power of two. From 6, the second index gives
                // 7 and the third 8; 8 & 7 is 0, so the size becomes 4 and the mask 7 + 8 = 15.
                if ((next & mask) == 0 && next < 4096)
                {
                    size++;
                    mask += next;
                }
            }

            first = false;
        }

        if (endCode)
        {
            bits.Write(clear + 1, size);
        }

        return bits.ToArray();
    }

    /// <summary>The data in sub-blocks of up to 255 bytes, then the given sub-blocks as they are, then the empty one.</summary>
    private void SubBlocks(byte[] data, byte[][]? trailingBlocks = null)
    {
        // 300 bytes become blocks of 255 and 45. Empty data writes no block here, only the closing
        // zero below.
        for (var i = 0; i < data.Length; i += 255)
        {
            var n = Math.Min(255, data.Length - i);
            _out.WriteByte((byte)n);
            _out.Write(data, i, n);
        }

        foreach (var block in trailingBlocks ?? Array.Empty<byte[]>())
        {
            // The length is a single byte, so a trailing block may hold at most 255 bytes.
            _out.WriteByte((byte)block.Length);
            _out.Write(block);
        }

        _out.WriteByte(0);
    }

    private void Table(byte[][] colors)
    {
        // The format allows only power-of-two table sizes, so the rest is filled with black: three
        // colours are written as four entries.
        var size = 2 << TableBits(colors.Length);
        for (var i = 0; i < size; i++)
        {
            _out.Write(i < colors.Length ? colors[i] : Black);
        }
    }

    /// <summary>
    /// Finds the smallest value for which 2 &lt;&lt; bits covers count: 2 gives 0, 3 and 4 give 1,
    /// 5 gives 2. Counts up to 256 fit the three bits of the packed field.
    /// </summary>
    private static int TableBits(int count)
    {
        var bits = 0;
        while ((2 << bits) < count)
        {
            bits++;
        }

        return bits;
    }

    /// <summary>
    /// Writes the low byte first, as GIF requires: 300 becomes 44, 1. Bits above the sixteenth are
    /// dropped.
    /// </summary>
    private void Short(int value)
    {
        _out.WriteByte((byte)(value & 0xFF));
        _out.WriteByte((byte)((value >> 8) & 0xFF));
    }
}
