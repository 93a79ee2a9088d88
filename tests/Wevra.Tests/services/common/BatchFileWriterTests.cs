using System.Text;
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Services.Common;

public class BatchFileWriterTests
{
    public static TheoryData<string, string[]> Lines => new()
    {
        // Past the first buffer several times over, with one- to four-byte characters.
        { "many mixed lines", Enumerable.Range(0, 400).Select(i => new string('a', i % 37) + "é€😀" + i).ToArray() },
        { "one line longer than the buffer", [new string('€', 5000)] },
        { "a pair split where the builder's chunks meet", ["ab\uD83D", "\uDE00cd"] },
        { "a lone high surrogate at the end", ["x\uD83D"] },
    };

    [Theory]
    // Enumerated at run time: serialised for discovery, a lone surrogate would turn into U+FFFD.
    [MemberData(nameof(Lines), DisableDiscoveryEnumeration = true)]
    public void Append_FromAStringOrABuilderInPieces_WritesTheLinesUtf8EncodedAndEnded(string name, string[] pieces)
    {
        // The pieces of the third case are one line; elsewhere each piece is a line.
        var lines = name.StartsWith("a pair", StringComparison.Ordinal) ? [string.Concat(pieces)] : pieces;
        var expected = Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\n")));

        Assert.Equal(expected, Written(writer => { foreach (var line in lines) writer.Append(line); }));
        Assert.Equal(expected, Written(writer =>
        {
            if (lines.Length == 1 && pieces.Length > 1)
            {
                writer.Append(InChunks(pieces));
                return;
            }

            foreach (var line in lines) writer.Append(InChunks(line.Chunk(7).Select(c => new string(c)).ToArray()));
        }));
    }

    [Fact]
    public void WholeWriteThatFailsOnce_IsRepeatedLineByLine_AndEveryLineReachesTheFileWithoutAFailure()
    {
        var stream = new FailsOnceStream();
        using var writer = new BatchFileWriter(stream);
        writer.Append("a");
        writer.Append("bb");
        writer.Append("c");

        Assert.Equal(3, writer.Flush(out var failure));
        Assert.Null(failure);
        Assert.Equal("a\nbb\nc\n", Encoding.UTF8.GetString(stream.ToArray()));
    }

    [Fact]
    public void StreamThatCannotSeek_IsWrittenWithoutAskingItsPosition()
    {
        var stream = new PipeLikeStream();
        using var writer = new BatchFileWriter(stream);
        writer.Append("a");

        Assert.Equal(1, writer.Flush(out var failure));
        Assert.Null(failure);
        Assert.Equal("a\n"u8.ToArray(), stream.ToArray());
    }

    /// <summary>A builder whose chunks end where the pieces do: each append past the capacity starts a new chunk.</summary>
    private static StringBuilder InChunks(string[] pieces)
    {
        var builder = new StringBuilder(pieces[0].Length);
        foreach (var piece in pieces) builder.Append(piece);
        return builder;
    }

    private static byte[] Written(Action<BatchFileWriter> append)
    {
        var stream = new MemoryStream();
        using var writer = new BatchFileWriter(stream);
        append(writer);
        Assert.Equal(writer.PendingLines, writer.Flush(out var failure));
        Assert.Null(failure);
        return stream.ToArray();
    }

    /// <summary>Its first write puts out half the bytes and fails; later writes go through.</summary>
    private sealed class FailsOnceStream : MemoryStream
    {
        private bool _failed;

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (!_failed)
            {
                _failed = true;
                base.Write(buffer, offset, count / 2);
                throw new IOException("transient");
            }

            base.Write(buffer, offset, count);
        }
    }

    /// <summary>A pipe or a device: no position to read or set.</summary>
    private sealed class PipeLikeStream : MemoryStream
    {
        public override bool CanSeek => false;

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }
    }
}
