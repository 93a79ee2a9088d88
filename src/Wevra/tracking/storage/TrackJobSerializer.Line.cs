using System.Buffers;
using System.Globalization;
using System.Text;
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Track;

// Writes a line straight into one builder per thread: the same compact text the JSON codec gives for the ordered
// map of the line's keys, without the map, its enumerators and the intermediate strings.
public partial class TrackJobSerializer
{
    // Characters the codec writes as they are: printable ASCII except the quote and the backslash.
    private static readonly SearchValues<char> PlainChars = SearchValues.Create(PlainCharList());
    private static readonly SearchValues<byte> PlainBytes = SearchValues.Create(PlainCharList().Select(c => (byte)c).ToArray());

    [ThreadStatic]
    private static StringBuilder? lineBuilder;

    private static StringBuilder TakeBuilder()
    {
        var builder = lineBuilder;
        // A rare huge line should not keep its buffer alive on the thread.
        if (builder is null || builder.Capacity > 64 * 1024) builder = lineBuilder = new StringBuilder(512);
        builder.Clear();
        return builder;
    }

    private static string Finish(StringBuilder builder) => builder.ToString();

    private static void AppendKey(StringBuilder builder, string key, bool first)
    {
        if (!first) builder.Append(',');
        builder.Append('"').Append(key).Append("\":");
    }

    private static void AppendJsonString(StringBuilder builder, string? text)
    {
        if (text is null)
        {
            builder.Append("null");
            return;
        }

        builder.Append('"');
        AppendEscaped(builder, text);
        builder.Append('"');
    }

    /// <summary>The text as the inside of a JSON string, as the codec escapes it.</summary>
    private static void AppendEscaped(StringBuilder builder, string text)
    {
        var rest = text.AsSpan();
        while (true)
        {
            var next = rest.IndexOfAnyExcept(PlainChars);
            if (next < 0)
            {
                builder.Append(rest);
                break;
            }

            builder.Append(rest[..next]);
            AppendEscapedChar(builder, rest[next]);
            rest = rest[(next + 1)..];
        }
    }

    private static void AppendEscapedChar(StringBuilder builder, char c)
    {
        switch (c)
        {
            case '\b': builder.Append("\\b"); break;
            case '\t': builder.Append("\\t"); break;
            case '\n': builder.Append("\\n"); break;
            case '\f': builder.Append("\\f"); break;
            case '\r': builder.Append("\\r"); break;
            case '"': builder.Append("\\\""); break;
            case '\\': builder.Append("\\\\"); break;
            default: builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>The same for text held one byte a character.</summary>
    private static void AppendEscaped(StringBuilder builder, ReadOnlySpan<byte> text)
    {
        while (true)
        {
            var next = text.IndexOfAnyExcept(PlainBytes);
            if (next < 0)
            {
                JsonFragment.AppendLatin1(builder, text);
                break;
            }

            JsonFragment.AppendLatin1(builder, text[..next]);
            AppendEscapedChar(builder, (char)text[next]);
            text = text[(next + 1)..];
        }
    }

    private static void AppendInt(StringBuilder builder, int value) => builder.Append(CultureInfo.InvariantCulture, $"{value}");

    private static char[] PlainCharList()
    {
        var plain = new List<char>();
        for (var c = ' '; c <= '~'; c++)
        {
            if (c is not ('"' or '\\')) plain.Add(c);
        }

        return plain.ToArray();
    }
}
