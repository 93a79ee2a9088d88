using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Wevra.Core.JsonUtil;

/// <summary>
/// A pull reader over a JSON text in memory. Callers walk a document with typed reads in the
/// order its record expects; strings come back as undecoded <see cref="JsonString"/> slices.
/// </summary>
/// <remarks>
/// At the end of the text <see cref="Peek"/> gives <see cref="JsonToken.Undefined"/> and consumes
/// nothing; any read that needs a token there fails with a located <see cref="ParseException"/>.
/// The end of the text also ends a number or a literal, as a word break does.
/// </remarks>
public partial class JsonReader
{
    /// <summary>Deepest nesting of objects and arrays the reader's own recursive reads accept.</summary>
    internal const int MaxDepth = 512;

    private static readonly JsonToken[] sTokenLookup = CreateLookupTable(256, CharToToken);
    private static readonly bool[] sWordBreakLookup = CreateLookupTable(256, IsWordBreak);

    private readonly string mString;
    private int mPosition;
    private int mTokenPosition;
    private int mDepth;

    public JsonReader(string jsonString, int offset)
    {
        mString = jsonString ?? "";
        mPosition = Math.Clamp(offset, 0, mString.Length);
        mTokenPosition = mPosition;
    }

    /// <summary>A copy of another reader's text and positions; the two then move independently.</summary>
    public JsonReader(JsonReader reader)
    {
        mString = reader.mString;
        mPosition = reader.mPosition;
        mTokenPosition = reader.mTokenPosition;
        mDepth = reader.mDepth;
    }

    /// <summary>Index of the next character to read.</summary>
    internal int Position => mPosition;

    /// <summary>The next token that is not white space, without consuming it.</summary>
    public JsonToken Peek()
    {
        var position = mPosition;
        var tokenPosition = mTokenPosition;
        var token = Next();
        mPosition = position;
        mTokenPosition = tokenPosition;
        return token;
    }

    public bool ReadObjectStart()
    {
        var token = Next();
        Expect(token, JsonToken.Null | JsonToken.ObjectBegin);
        if (token == JsonToken.ObjectBegin) return true;
        ParseNull();
        return false;
    }

    /// <summary>The next member's key, or no value at "}". A comma before a key is skipped.</summary>
    public JsonString? ReadKey()
    {
        var token = Next();
        if (token == JsonToken.Comma) token = Next();
        else if (token == JsonToken.ObjectEnd) return null;
        Expect(token, JsonToken.String);
        var key = ParseJsonString();
        // Most texts put the colon right after the key.
        var position = mPosition;
        if (position < mString.Length && mString[position] == ':')
        {
            mTokenPosition = position;
            mPosition = position + 1;
            return key;
        }
        Expect(Next(), JsonToken.Colon);
        return key;
    }

    public bool ReadArrayStart()
    {
        var token = Next();
        Expect(token, JsonToken.Null | JsonToken.ArrayBegin);
        if (token == JsonToken.ArrayBegin) return true;
        ParseNull();
        return false;
    }

    /// <summary>False when the array is empty (its "]" is then consumed); true otherwise, consuming nothing.</summary>
    public bool ReadArrayInitial()
    {
        var position = mPosition;
        if (Next() == JsonToken.ArrayEnd) return false;
        mPosition = position;
        return true;
    }

    public bool ReadArrayNext()
    {
        var token = Next();
        if (token == JsonToken.ArrayEnd) return false;
        // Named as a comma alone: inside an array the comma is what was missing.
        Expect(token, JsonToken.Comma);
        return true;
    }

    public void ReadNull()
    {
        Expect(Next(), JsonToken.Null);
        ParseNull();
    }

    public bool? ReadBool()
    {
        var token = Next();
        Expect(token, JsonToken.Null | JsonToken.True | JsonToken.False);
        if (token == JsonToken.Null)
        {
            ParseNull();
            return null;
        }
        return ParseBool();
    }

    public JsonString? ReadString()
    {
        var token = Next();
        Expect(token, JsonToken.Null | JsonToken.String);
        if (token == JsonToken.Null)
        {
            ParseNull();
            return null;
        }
        return ParseJsonString();
    }

    /// <summary>Protected so a subclass can change how errors are raised; every syntax error goes through it.</summary>
    protected virtual void ThrowError(string message) => throw CreateError(message);

    private ParseException CreateError(string message)
    {
        var location = TextLocation.Create(mString, 0, mPosition, 32);
        var start = Math.Min(mTokenPosition, mPosition);
        var lastToken = mString.Substring(start, mPosition - start);
        return new ParseException(message, location, lastToken);
    }

    /// <summary>Raises through <see cref="ThrowError"/>; should an override return, the error is raised anyway.</summary>
    [DoesNotReturn]
    private void Fail(string message)
    {
        ThrowError(message);
        throw CreateError(message);
    }

    /// <summary>The next token that is not white space; <see cref="JsonToken.Undefined"/> at the end of the text.</summary>
    private JsonToken Next()
    {
        var s = mString;
        var pos = mPosition;
        while (pos < s.Length)
        {
            var c = s[pos++];
            var token = c < 256 ? sTokenLookup[c] : (char.IsWhiteSpace(c) ? JsonToken.Whitespace : JsonToken.Undefined);
            if (token != JsonToken.Whitespace)
            {
                mTokenPosition = pos - 1;
                mPosition = pos;
                return token;
            }
        }
        mTokenPosition = pos;
        mPosition = pos;
        return JsonToken.Undefined;
    }

    private void Expect(JsonToken actual, JsonToken expected)
    {
        if ((actual & expected) == 0) Fail(string.Format(CultureInfo.InvariantCulture, "Unexpected token '{0}' expected '{1}'", Name(actual), Name(expected)));
    }

    private static string Name(JsonToken token) => token == JsonToken.Undefined ? "Undefined" : token.ToString();

    /// <summary>Scans a string entered just after its opening quote; nothing is decoded or checked.</summary>
    private JsonString ParseJsonString()
    {
        var s = mString;
        var start = mPosition;
        var pos = start;
        var escaped = false;
        while (true)
        {
            var found = s.AsSpan(pos).IndexOfAny('"', '\\');
            if (found < 0 || pos + found + (s[pos + found] == '\\' ? 1 : 0) >= s.Length)
            {
                mPosition = s.Length;
                Fail("Unterminated string");
            }
            pos += found;
            if (s[pos] == '"') break;
            // The character after a backslash belongs to the string whatever it is.
            escaped = true;
            pos += 2;
        }
        mPosition = pos + 1;
        var count = pos - start;
        return escaped ? new JsonString(s, start, count) : new JsonString(s, start, count, count);
    }

    private bool ParseBool()
    {
        var rest = mString.AsSpan(mTokenPosition);
        if (rest.StartsWith("true"))
        {
            mPosition = mTokenPosition + 4;
            return true;
        }
        if (rest.StartsWith("false"))
        {
            mPosition = mTokenPosition + 5;
            return false;
        }
        Fail(string.Format(CultureInfo.InvariantCulture, "Unexpected string when bool expected at '{0}'", mTokenPosition));
        return false;
    }

    private void ParseNull()
    {
        if (!mString.AsSpan(mTokenPosition).StartsWith("null"))
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "Unexpected string when null expected at '{0}'", mTokenPosition));
        }
        mPosition = mTokenPosition + 4;
    }

    private static JsonToken CharToToken(char c)
    {
        if (char.IsWhiteSpace(c)) return JsonToken.Whitespace;
        return c switch
        {
            '"' => JsonToken.String,
            ',' => JsonToken.Comma,
            '-' or (>= '0' and <= '9') => JsonToken.Number,
            ':' => JsonToken.Colon,
            '[' => JsonToken.ArrayBegin,
            ']' => JsonToken.ArrayEnd,
            '{' => JsonToken.ObjectBegin,
            '}' => JsonToken.ObjectEnd,
            'n' => JsonToken.Null,
            't' => JsonToken.True,
            'f' => JsonToken.False,
            _ => JsonToken.Undefined,
        };
    }

    private static bool IsWordBreak(char c) => char.IsWhiteSpace(c) || c is '{' or '}' or '[' or ']' or ',' or ':' or '"';

    private static T[] CreateLookupTable<T>(int size, Func<char, T> test)
    {
        var table = new T[size];
        for (var i = 0; i < size; i++) table[i] = test((char)i);
        return table;
    }
}
