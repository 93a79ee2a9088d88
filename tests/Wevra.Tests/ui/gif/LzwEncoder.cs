namespace Wevra.Tests.UI.Gif;

/// <summary>
/// A compressing GIF encoder for the tests: a real string table, so the decoder's dictionary, its repeated-string
/// case and its table growth are exercised. Code sizes follow the table as the decoder sees it.
/// </summary>
public static class LzwEncoder
{
    private const int TableSize = 4096;

    /// <summary>The coded bytes, and how many pixels each emitted data code stands for, in order.</summary>
    public static (byte[] Data, List<int> CodeLengths) Encode(byte[] indices, int minCodeSize, bool clearWhenFull = true,
        bool endCode = true)
    {
        var bits = new Bits();
        var lengths = new List<int>();
        var clear = 1 << minCodeSize;
        var table = new Dictionary<(int Prefix, byte Suffix), int>();
        var stringLength = new int[TableSize];
        int next = 0, decoderNext = 0, size = minCodeSize + 1, mask = 0;
        var firstAfterReset = true;

        void Reset()
        {
            bits.Write(clear, size);
            table.Clear();
            next = clear + 2;
            decoderNext = clear + 2;
            size = minCodeSize + 1;
            mask = (1 << size) - 1;
            firstAfterReset = true;
        }

        void Emit(int code)
        {
            bits.Write(code, size);
            lengths.Add(code < clear ? 1 : stringLength[code]);
            // The decoder adds an entry for every code but the first after a reset, and widens when the next free
            // code clears the mask.
            if (!firstAfterReset && decoderNext < TableSize)
            {
                decoderNext++;
                if ((decoderNext & mask) == 0 && decoderNext < TableSize)
                {
                    size++;
                    mask += decoderNext;
                }
            }

            firstAfterReset = false;
        }

        Reset();
        if (indices.Length > 0)
        {
            int current = indices[0];
            for (var i = 1; i < indices.Length; i++)
            {
                var c = indices[i];
                if (table.TryGetValue((current, c), out var code))
                {
                    current = code;
                    continue;
                }

                Emit(current);
                if (next < TableSize)
                {
                    stringLength[next] = (current < clear ? 1 : stringLength[current]) + 1;
                    table[(current, c)] = next++;
                    if (next == TableSize && clearWhenFull)
                    {
                        Reset();
                    }
                }

                current = c;
            }

            Emit(current);
        }

        if (endCode)
        {
            bits.Write(clear + 1, size);
        }

        return (bits.ToArray(), lengths);
    }

    /// <summary>
    /// Pixels a decoder yields from data coded without clear codes: it stops at the code that finds the table
    /// full, after the first code and the 4096 - clear - 2 codes that filled it.
    /// </summary>
    public static int PixelsBeforeTheTableFills(List<int> codeLengths, int minCodeSize)
    {
        var codes = Math.Min(codeLengths.Count, TableSize - (1 << minCodeSize) - 1);
        return codeLengths.Take(codes).Sum();
    }

    /// <summary>Codes of the given sizes packed as the decoder reads them, least significant bit first.</summary>
    public static byte[] Pack(IEnumerable<(int Code, int Size)> codes)
    {
        var bits = new Bits();
        foreach (var (code, size) in codes)
        {
            bits.Write(code, size);
        }

        return bits.ToArray();
    }

    /// <summary>Codes packed least significant bit first, as the decoder reads them.</summary>
    internal sealed class Bits
    {
        private readonly List<byte> _bytes = new();
        private int _datum;
        private int _count;

        public void Write(int code, int size)
        {
            _datum |= code << _count;
            _count += size;
            while (_count >= 8)
            {
                _bytes.Add((byte)(_datum & 0xFF));
                _datum >>= 8;
                _count -= 8;
            }
        }

        public byte[] ToArray()
        {
            var bytes = new List<byte>(_bytes);
            if (_count > 0)
            {
                bytes.Add((byte)(_datum & 0xFF));
            }

            return bytes.ToArray();
        }
    }
}
