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
    [MemberData(nameof(Lines))]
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
}
