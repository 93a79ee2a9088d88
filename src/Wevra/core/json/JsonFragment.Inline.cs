using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wevra.Core.JsonUtil;

// A short sealed text of one byte a character is held in the fragment object itself, in one of a few fixed sizes,
// rather than in an array of its own: a queued call's payload is then one object, not two.
public partial class JsonFragment
{
    private const int InlineStep = 8;
    private const int MaxInline = 128;

    private JsonFragment(byte flags)
    {
        this.flags = flags;
    }

    /// <summary>A fragment with room for a text of the length, or none when it is empty or too long to hold inside.</summary>
    private static JsonFragment? NewInline(int length) => ((length + InlineStep - 1) / InlineStep) switch
    {
        1 => new Inline<Bytes8>(),
        2 => new Inline<Bytes16>(),
        3 => new Inline<Bytes24>(),
        4 => new Inline<Bytes32>(),
        5 => new Inline<Bytes40>(),
        6 => new Inline<Bytes48>(),
        7 => new Inline<Bytes56>(),
        8 => new Inline<Bytes64>(),
        9 => new Inline<Bytes72>(),
        10 => new Inline<Bytes80>(),
        11 => new Inline<Bytes88>(),
        12 => new Inline<Bytes96>(),
        13 => new Inline<Bytes104>(),
        14 => new Inline<Bytes112>(),
        15 => new Inline<Bytes120>(),
        16 => new Inline<Bytes128>(),
        _ => null,
    };

    private sealed class Inline<TBuffer> : JsonFragment
        where TBuffer : struct
    {
        private TBuffer buffer;

        public Inline()
            : base(0)
        {
        }

        private protected override Span<byte> InlineStorage =>
            MemoryMarshal.CreateSpan(ref Unsafe.As<TBuffer, byte>(ref buffer), Unsafe.SizeOf<TBuffer>());
    }

    [InlineArray(8)] private struct Bytes8 { private byte first; }
    [InlineArray(16)] private struct Bytes16 { private byte first; }
    [InlineArray(24)] private struct Bytes24 { private byte first; }
    [InlineArray(32)] private struct Bytes32 { private byte first; }
    [InlineArray(40)] private struct Bytes40 { private byte first; }
    [InlineArray(48)] private struct Bytes48 { private byte first; }
    [InlineArray(56)] private struct Bytes56 { private byte first; }
    [InlineArray(64)] private struct Bytes64 { private byte first; }
    [InlineArray(72)] private struct Bytes72 { private byte first; }
    [InlineArray(80)] private struct Bytes80 { private byte first; }
    [InlineArray(88)] private struct Bytes88 { private byte first; }
    [InlineArray(96)] private struct Bytes96 { private byte first; }
    [InlineArray(104)] private struct Bytes104 { private byte first; }
    [InlineArray(112)] private struct Bytes112 { private byte first; }
    [InlineArray(120)] private struct Bytes120 { private byte first; }
    [InlineArray(128)] private struct Bytes128 { private byte first; }
}
