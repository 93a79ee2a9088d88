using System.Globalization;
using System.Runtime.CompilerServices;

namespace Wevra.Core.JsonUtil;

/// <summary>
/// An escaped slice of a JSON text, decoded only when asked for, so that comparing it with a
/// literal allocates nothing. It refers to its text and does not own a copy.
/// </summary>
public struct JsonString : IEquatable<JsonString>
{
    private int length;
    private int hash;
    public readonly string BaseString;
    public readonly int Offset;
    public readonly int EscapedLength;

    /// <summary>The whole of <paramref name="s"/>, taken as escaped string content.</summary>
    public JsonString(string s)
        : this(s, 0, s?.Length ?? 0)
    {
    }

    public JsonString(string s, int offset, int length)
    {
        BaseString = s ?? "";
        Offset = offset;
        EscapedLength = length;
        this.length = -1;
        hash = 0;
    }

    /// <summary>A slice whose decoded length the scanner already knows (it saw no escape).</summary>
    internal JsonString(string s, int offset, int escapedLength, int decodedLength)
    {
        BaseString = s;
        Offset = offset;
        EscapedLength = escapedLength;
        length = decodedLength;
        hash = 0;
    }

    /// <summary>The decoded length, computed once.</summary>
    public int Length
    {
        get
        {
            if (length < 0)
            {
                var count = 0;
                int pos = Offset, end = Offset + EscapedLength;
                while (pos < end)
                {
                    ReadCharAt(ref pos);
                    count++;
                }
                length = count;
            }
            return length;
        }
    }

    public readonly bool IsEmpty => EscapedLength == 0;

    private readonly ReadOnlySpan<char> Raw => BaseString.AsSpan(Offset, EscapedLength);

    // Every escape takes at least two raw characters for one decoded one, so equal lengths mean none.
    private readonly bool KnownUnescaped => length == EscapedLength;

    public override string ToString()
    {
        if (EscapedLength == 0 || Length == 0) return "";
        if (KnownUnescaped)
        {
            return Offset == 0 && EscapedLength == BaseString.Length ? BaseString : BaseString.Substring(Offset, EscapedLength);
        }
        var self = this;
        return string.Create(Length, self, static (span, slice) =>
        {
            int pos = slice.Offset, i = 0;
            while (i < span.Length) span[i++] = slice.ReadCharAt(ref pos);
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Equals(string? other)
    {
        if (other is null) return false;
        // The hot path of key matching: a slice the scanner saw without escapes, compared in place.
        if (KnownUnescaped) return other.Length == EscapedLength && BaseString.AsSpan(Offset, EscapedLength).SequenceEqual(other);
        return EqualsDecoded(other);
    }

    private bool EqualsDecoded(string other)
    {
        if (Raw.IndexOf('\\') < 0) return Raw.SequenceEqual(other);
        int pos = Offset, end = Offset + EscapedLength, i = 0;
        while (pos < end)
        {
            if (i >= other.Length || ReadCharAt(ref pos) != other[i++]) return false;
        }
        return i == other.Length;
    }

    /// <summary>Raw comparison: two slices spelling one text with different escapes are unequal.</summary>
    public bool Equals(JsonString other)
    {
        if (GetHashCode() != other.GetHashCode()) return false;
        return EscapedLength == other.EscapedLength && Raw.SequenceEqual(other.Raw);
    }

    public override bool Equals(object? obj) => obj switch
    {
        string s => Equals(s),
        JsonString j => Equals(j),
        _ => false,
    };

    public override int GetHashCode()
    {
        if (hash == 0) hash = ComputeHash();
        return hash;
    }

    public static bool operator ==(JsonString a, JsonString b) => a.Equals(b);

    public static bool operator !=(JsonString a, JsonString b) => !a.Equals(b);

    public static bool operator ==(JsonString a, string? b) => a.Equals(b);

    public static bool operator !=(JsonString a, string? b) => !a.Equals(b);

    public static bool operator ==(string? a, JsonString b) => b.Equals(a);

    public static bool operator !=(string? a, JsonString b) => !b.Equals(a);

    private readonly int ComputeHash()
    {
        var h = 1;
        int pos = Offset, end = Offset + EscapedLength;
        unchecked
        {
            while (pos < end) h = h * 33 + ReadCharAt(ref pos);
        }
        return h == 0 ? 1 : h;
    }

    /// <summary>The decoded character at <paramref name="pos"/>; moves past it and its escape.</summary>
    private readonly char ReadCharAt(ref int pos)
    {
        var c = BaseString[pos++];
        if (c != '\\') return c;
        var end = Offset + EscapedLength;
        if (pos >= end) Fail(pos - 1, "Unterminated escape sequence at pos {0}.  String: {1}", pos - 1);
        var escapeIndex = pos;
        c = BaseString[pos++];
        switch (c)
        {
            case '"':
            case '/':
            case '\\':
                return c;
            case 'b': return '\b';
            case 'f': return '\f';
            case 'n': return '\n';
            case 'r': return '\r';
            case 't': return '\t';
            case 'u':
                var value = 0;
                for (var k = 0; k < 4; k++)
                {
                    var digit = pos < end ? HexValue(BaseString[pos]) : -1;
                    if (digit < 0) Fail(pos, "Invalid hex character at position {0}.  String: {1}", pos);
                    value = (value << 4) | digit;
                    pos++;
                }
                return (char)value;
            default:
                Fail(escapeIndex, "Invalid escape sequence '{2}' at pos {0}.  String: {1}", escapeIndex, c);
                return c;
        }
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'A' and <= 'F' => c - 'A' + 10,
        >= 'a' and <= 'f' => c - 'a' + 10,
        _ => -1,
    };

    /// <summary>A bad escape is a syntax error of the text the slice lies in, located there.</summary>
    private readonly void Fail(int position, string format, int index, char character = '\0')
    {
        var message = string.Format(CultureInfo.InvariantCulture, format, index, BaseString, character);
        var location = TextLocation.Create(BaseString, 0, position, 32);
        throw new ParseException(message, location, BaseString.Substring(Offset, EscapedLength));
    }
}
