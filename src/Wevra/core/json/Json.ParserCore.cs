using System.Buffers;
using System.Globalization;
using System.Text;
using TOKEN = Wevra.Core.JsonUtil.Json.Parser.TOKEN;

namespace Wevra.Core.JsonUtil;

public static partial class Json
{
    /// <summary>
    /// The parse itself, generic over where characters come from so that a text in memory is read
    /// through slices. Any structural error makes the whole document no value: an unterminated
    /// string, object or array, a key without ":", an unknown word, a number or escape that does
    /// not read, a colon among array elements, or nesting deeper than 512 levels.
    /// </summary>
    private struct ParserCore<TSource>(TSource source)
        where TSource : struct, ICharSource
    {
        private static readonly SearchValues<char> sWordBreaks = SearchValues.Create(" \t\n\r{}[],:\"");
        private static readonly SearchValues<char> sStringStops = SearchValues.Create("\"\\");

        // One box for each boolean: a boxed value never changes, so every true can be the same object.
        private static readonly object sTrue = true;
        private static readonly object sFalse = false;

        private TSource json = source;
        private bool failed;
        private int depth;
        private StringBuilder? text;

        public object? Parse()
        {
            var value = ParseValue();
            return failed ? null : value;
        }

        private object? Fail()
        {
            failed = true;
            return null;
        }

        private object? ParseValue() => ParseByToken(NextToken());

        private object? ParseByToken(TOKEN token) => token switch
        {
            TOKEN.CURLY_OPEN => ParseObject(),
            TOKEN.SQUARED_OPEN => ParseArray(),
            TOKEN.STRING => ParseString(),
            TOKEN.NUMBER => ParseNumber(),
            TOKEN.TRUE => sTrue,
            TOKEN.FALSE => sFalse,
            // The end of the text or a word that is not a literal.
            TOKEN.NONE => Fail(),
            // null, and a stray bracket, colon or comma where a value is due.
            _ => null,
        };

        private object? ParseObject()
        {
            json.Read();
            if (++depth > MaxDepth) return Fail();
            var table = new Dictionary<string, object?>();
            while (true)
            {
                switch (NextToken())
                {
                    case TOKEN.COMMA:
                        // Missing, doubled and trailing commas are all accepted.
                        continue;
                    case TOKEN.NONE:
                        return Fail();
                    case TOKEN.CURLY_CLOSE:
                        depth--;
                        return table;
                }
                // Whatever the token, its first character is taken as the key's opening quote.
                var key = ParseString(isKey: true);
                if (failed) return null;
                if (NextToken() != TOKEN.COLON) return Fail();
                json.Read();
                var value = ParseValue();
                if (failed) return null;
                table[(string)key!] = value;
            }
        }

        private object? ParseArray()
        {
            json.Read();
            if (++depth > MaxDepth) return Fail();
            var array = new List<object?>();
            while (true)
            {
                var token = NextToken();
                switch (token)
                {
                    case TOKEN.NONE:
                        return Fail();
                    case TOKEN.SQUARED_CLOSE:
                        depth--;
                        return array;
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.TRUE:
                        array.Add(sTrue);
                        continue;
                    case TOKEN.FALSE:
                        array.Add(sFalse);
                        continue;
                    case TOKEN.NULL:
                        array.Add(null);
                        continue;
                    case TOKEN.COLON:
                        // Left unconsumed, a colon would add no-value elements for ever.
                        return Fail();
                }
                // The value step takes a token again: the same one, or the next after a stray "}".
                var value = ParseValue();
                if (failed) return null;
                array.Add(value);
            }
        }

        private object? ParseString(bool isKey = false)
        {
            json.Read();
            var run = json.ReadUntil(sStringStops);
            if (json.Peek() == '"')
            {
                json.Read();
                if (isKey) return JsonKeyCache.Get(run);
                return run.Length == 0 ? "" : new string(run);
            }
            var builder = text ??= new StringBuilder();
            builder.Clear();
            builder.Append(run);
            while (true)
            {
                var c = json.Read();
                switch (c)
                {
                    case -1:
                        return Fail();
                    case '"':
                        return builder.ToString();
                    case '\\':
                        if (!ReadEscape(builder)) return Fail();
                        break;
                    default:
                        builder.Append((char)c);
                        break;
                }
                builder.Append(json.ReadUntil(sStringStops));
            }
        }

        /// <summary>One escape after its backslash; an unknown one is dropped with its backslash.</summary>
        private bool ReadEscape(StringBuilder builder)
        {
            var c = json.Read();
            switch (c)
            {
                case -1:
                    return false;
                case '"' or '/' or '\\':
                    builder.Append((char)c);
                    return true;
                case 'b': builder.Append('\b'); return true;
                case 'f': builder.Append('\f'); return true;
                case 'n': builder.Append('\n'); return true;
                case 'r': builder.Append('\r'); return true;
                case 't': builder.Append('\t'); return true;
                case 'u':
                    var value = 0;
                    for (var i = 0; i < 4; i++)
                    {
                        var digit = HexValue(json.Read());
                        if (digit < 0) return false;
                        value = (value << 4) | digit;
                    }
                    builder.Append((char)value);
                    return true;
                default:
                    return true;
            }
        }

        private static int HexValue(int c) => c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'A' and <= 'F' => c - 'A' + 10,
            >= 'a' and <= 'f' => c - 'a' + 10,
            _ => -1,
        };

        /// <summary>A double when the word has "." or an exponent; else a 64-bit integer, or a double
        /// for an integer beyond 64 bits. A word that is no number makes the document no value.</summary>
        private object? ParseNumber()
        {
            var word = json.ReadUntil(sWordBreaks);
            if (TryReadShortInteger(word, out var small)) return small;
            if (word.IndexOfAny('.', 'e', 'E') >= 0)
            {
                return double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : Fail();
            }
            if (long.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return l;
            var digits = word.Length > 0 && word[0] == '-' ? word[1..] : word;
            if (digits.Length > 0 && !digits.ContainsAnyExceptInRange('0', '9'))
            {
                return double.Parse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            }
            return Fail();
        }

        /// <summary>
        /// An optional "-" and 1 to 18 digits, read without the culture's parse (no such integer overflows); the
        /// parse below reads every other word, to the same value where this one reads it.
        /// </summary>
        private static bool TryReadShortInteger(ReadOnlySpan<char> word, out long value)
        {
            value = 0;
            var negative = word.Length > 0 && word[0] == '-';
            var digits = negative ? word[1..] : word;
            if (digits.Length is 0 or > 18) return false;
            foreach (var c in digits)
            {
                var digit = (uint)(c - '0');
                if (digit > 9) return false;
                value = value * 10 + digit;
            }

            if (negative) value = -value;
            return true;
        }

        private TOKEN NextToken()
        {
            int c;
            while ((c = json.Peek()) is ' ' or '\t' or '\n' or '\r') json.Read();
            switch (c)
            {
                case -1:
                    return TOKEN.NONE;
                case '{':
                    return TOKEN.CURLY_OPEN;
                case '[':
                    return TOKEN.SQUARED_OPEN;
                case '}':
                    json.Read();
                    return TOKEN.CURLY_CLOSE;
                case ']':
                    json.Read();
                    return TOKEN.SQUARED_CLOSE;
                case ',':
                    json.Read();
                    return TOKEN.COMMA;
                case ':':
                    return TOKEN.COLON;
                case '"':
                    return TOKEN.STRING;
                case '-' or (>= '0' and <= '9'):
                    return TOKEN.NUMBER;
            }
            var word = json.ReadUntil(sWordBreaks);
            if (word.SequenceEqual("false")) return TOKEN.FALSE;
            if (word.SequenceEqual("true")) return TOKEN.TRUE;
            if (word.SequenceEqual("null")) return TOKEN.NULL;
            return TOKEN.NONE;
        }
    }
}
