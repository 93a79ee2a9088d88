using System.Buffers;
using System.Text;

namespace Wevra.Core.JsonUtil;

/// <summary>Characters for the codec's parser: one of look-ahead, and runs up to a stop character.</summary>
internal interface ICharSource
{
    /// <summary>The next character, or -1 at the end.</summary>
    int Peek();

    /// <summary>Consumes the next character; -1 at the end.</summary>
    int Read();

    /// <summary>Consumes characters up to (not including) the first stop character or the end.</summary>
    ReadOnlySpan<char> ReadUntil(SearchValues<char> stops);
}

/// <summary>A text in memory: runs are slices of it.</summary>
internal struct StringCharSource(string text) : ICharSource
{
    private int position;

    public readonly int Peek() => position < text.Length ? text[position] : -1;

    public int Read() => position < text.Length ? text[position++] : -1;

    public ReadOnlySpan<char> ReadUntil(SearchValues<char> stops)
    {
        var rest = text.AsSpan(position);
        var length = rest.IndexOfAny(stops);
        if (length < 0) length = rest.Length;
        position += length;
        return rest[..length];
    }
}

/// <summary>A character reader: runs are gathered into a buffer of the source's own.</summary>
internal struct TextReaderCharSource(TextReader reader) : ICharSource
{
    private StringBuilder? run;

    public readonly int Peek() => reader.Peek();

    public readonly int Read() => reader.Read();

    public ReadOnlySpan<char> ReadUntil(SearchValues<char> stops)
    {
        run ??= new StringBuilder();
        run.Clear();
        int c;
        while ((c = reader.Peek()) >= 0 && !stops.Contains((char)c)) run.Append((char)reader.Read());
        return run.ToString().AsSpan();
    }
}
