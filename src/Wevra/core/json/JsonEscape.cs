/*
 * Text goes into the builder in runs: a set search finds the next character that must be escaped,
 * the run before it is appended whole, AppendEscaped writes that one character, and the loop
 * resumes after it. IsPlain is the single rule behind both search sets, so the char and byte
 * overloads escape alike. The surrounding quotes are left to the caller.
 */
using System.Buffers;
using System.Globalization;
using System.Text;

namespace Wevra.Core.JsonUtil;

/// <summary>
/// How the codec writes text inside a JSON string: printable ASCII other than the quote and the backslash as it is,
/// every other character escaped.
/// </summary>
internal static class JsonEscape
{
    private static readonly SearchValues<char> PlainChars = SearchValues.Create(PlainList());
    /// <summary>
    /// The cast loses nothing, since plain characters end at '~' (0x7E).
    /// </summary>
    private static readonly SearchValues<byte> PlainBytes = SearchValues.Create(PlainList().Select(c => (byte)c).ToArray());

    public static bool IsPlain(char c) => c is >= ' ' and <= '~' and not ('"' or '\\');

    /// <summary>The text as the inside of a JSON string.</summary>
    public static void Append(StringBuilder builder, ReadOnlySpan<char> text)
    {
        while (true)
        {
            // For a"b the first pass finds index 1 and appends a, then \"; the second finds
            // nothing and appends b.
            var next = text.IndexOfAnyExcept(PlainChars);
            if (next < 0)
            {
                builder.Append(text);
                return;
            }

            builder.Append(text[..next]);
            AppendEscaped(builder, text[next]);
            text = text[(next + 1)..];
        }
    }

    /// <summary>The same for text held one byte a character.</summary>
    public static void Append(StringBuilder builder, ReadOnlySpan<byte> text)
    {
        while (true)
        {
            var next = text.IndexOfAnyExcept(PlainBytes);
            if (next < 0)
            {
                JsonFragment.AppendLatin1(builder, text);
                return;
            }

            JsonFragment.AppendLatin1(builder, text[..next]);
            AppendEscaped(builder, (char)text[next]);
            text = text[(next + 1)..];
        }
    }

    public static void AppendEscaped(StringBuilder builder, char c)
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
            // Works per UTF-16 unit, so a character above U+FFFF comes out as two escapes, one for
            // each surrogate.
            default: builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
        }
    }

    private static char[] PlainList()
    {
        var plain = new List<char>();
        for (var c = ' '; c <= '~'; c++)
        {
            if (IsPlain(c)) plain.Add(c);
        }

        return plain.ToArray();
    }
}
