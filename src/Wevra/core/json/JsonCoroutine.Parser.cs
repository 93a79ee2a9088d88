/*
 * Reads the first value of a JSON text by recursive descent over a StringReader, looking one
 * character ahead. NextToken classifies what comes next, and ParseObject and ParseArray call it in
 * a loop, going back through ParseValue for nested values. The methods depend on which tokens
 * NextToken has already consumed and which it leaves unread. Nesting beyond the limit or a stray
 * colon in an array sets the shared failed flag, which makes Parse return null, while malformed
 * numbers and text that ends too early at a token surface as exceptions.
 */
using System.Globalization;
using System.Text;

namespace Wevra.Core.JsonUtil;

public static partial class JsonCoroutine
{
    private sealed class Parser
    {
        /// <summary>
        /// NextToken eats each of these as whitespace or has a case for it, so a word it reads has
        /// at least one character and an unknown word still moves the reader forward.
        /// </summary>
        private const string WordBreaks = " \t\n\r{}[],:\"";

        private readonly StringReader json;
        /// <summary>
        /// Needed beside the null result because null is also what the JSON word null gives.
        /// </summary>
        private bool failed;
        private int depth;

        public Parser(string jsonData)
        {
            json = new StringReader(jsonData);
        }

        public enum TOKEN
        {
            /// <summary>
            /// An unrecognised word, not the end of the text: at the end PeekChar throws before a
            /// token can be chosen.
            /// </summary>
            NONE = 0,
            CURLY_OPEN = 1,
            CURLY_CLOSE = 2,
            SQUARED_OPEN = 3,
            SQUARED_CLOSE = 4,
            COLON = 5,
            COMMA = 6,
            STRING = 7,
            NUMBER = 8,
            TRUE = 9,
            FALSE = 10,
            NULL = 11,
        }

        public object? Parse()
        {
            // Text after the first value is not looked at, so "1 xyz" gives 1. Empty or blank text
            // throws a FormatException from PeekChar.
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
            TOKEN.TRUE => true,
            TOKEN.FALSE => false,
            _ => null,
        };

        private object? ParseObject()
        {
            json.Read();
            // Objects and arrays share this counter, so the limit applies to their combined
            // nesting. The check stops deeply nested text from overflowing the stack through
            // recursion.
            if (++depth > MaxDepth)
            {
                return Fail();
            }

            var table = new Dictionary<string, object?>();
            while (true)
            {
                switch (NextToken())
                {
                    // Commas are skipped rather than required, so doubled, trailing or missing
                    // ones between entries are accepted.
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.NONE:
                        return null;
                    case TOKEN.CURLY_CLOSE:
                        depth--;
                        return table;
                }

                var key = ParseString();
                if (key is null || NextToken() != TOKEN.COLON)
                {
                    return null;
                }

                // NextToken leaves the colon unread, so it has to be consumed here before the
                // value.
                json.Read();
                var value = ParseValue();
                // Passes a failure up level by level, so the outer containers stop reading as
                // well.
                if (failed)
                {
                    return null;
                }

                // The indexer lets a repeated key overwrite: {"a":1,"a":2} gives 2, where Add
                // would throw.
                table[key] = value;
            }
        }

        private object? ParseArray()
        {
            json.Read();
            if (++depth > MaxDepth)
            {
                return Fail();
            }

            var array = new List<object?>();
            while (true)
            {
                var token = NextToken();
                switch (token)
                {
                    case TOKEN.NONE:
                        return null;
                    case TOKEN.SQUARED_CLOSE:
                        depth--;
                        return array;
                    case TOKEN.COMMA:
                        continue;
                    // The words true, false and null are already consumed when NextToken returns,
                    // so they must be stored here. Going on to ParseValue would read the token
                    // after them: in [true,1] it would meet the comma and store null instead of
                    // true.
                    case TOKEN.TRUE:
                        array.Add(true);
                        continue;
                    case TOKEN.FALSE:
                        array.Add(false);
                        continue;
                    case TOKEN.NULL:
                        array.Add(null);
                        continue;
                    case TOKEN.COLON:
                        // Left unconsumed, a colon would add no-value elements for ever.
                        return Fail();
                }

                // ParseValue calls NextToken a second time. For an opening bracket, a string or a
                // number the first call consumed nothing, so the second sees the same token.
                var value = ParseValue();
                if (failed)
                {
                    return null;
                }

                array.Add(value);
            }
        }

        private string? ParseString()
        {
            // Skips the opening quote, which NextToken left in place.
            json.Read();
            var s = new StringBuilder();
            while (true)
            {
                // Kept as an int so that -1, the end of the text, stays distinct from every
                // character.
                var c = json.Read();
                switch (c)
                {
                    case -1:
                        return null;
                    case '"':
                        return s.ToString();
                    case '\\':
                        var escaped = json.Read();
                        // An escape with no case below adds nothing: both the backslash and the
                        // character after it are dropped.
                        switch (escaped)
                        {
                            case -1:
                                return null;
                            case '"' or '/' or '\\':
                                s.Append((char)escaped);
                                break;
                            case 'b': s.Append('\b'); break;
                            case 'f': s.Append('\f'); break;
                            case 'n': s.Append('\n'); break;
                            case 'r': s.Append('\r'); break;
                            case 't': s.Append('\t'); break;
                            case 'u':
                                var hex = new char[4];
                                for (var i = 0; i < 4; i++)
                                {
                                    hex[i] = NextChar();
                                }

                                s.Append((char)Convert.ToInt32(new string(hex), 16));
                                break;
                        }

                        break;
                    default:
                        s.Append((char)c);
                        break;
                }
            }
        }

        /// <summary>A double only when the word has "."; every other word must be a 64-bit integer.</summary>
        private object ParseNumber()
        {
            // "1.0" gives a double and "1" a long. Without a "." an exponent is not accepted, so
            // "1e5" throws a FormatException, and 9223372036854775808, one above the largest long,
            // throws an OverflowException.
            var word = NextWord();
            if (word.Contains('.'))
            {
                return double.Parse(word, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
            }

            return long.Parse(word, CultureInfo.InvariantCulture);
        }

        private void EatWhitespace()
        {
            while (PeekChar() is ' ' or '\t' or '\n' or '\r')
            {
                json.Read();
            }
        }

        // The text ending where a token is expected is an error, not no value.
        private char PeekChar()
        {
            var c = json.Peek();
            return c < 0 ? throw new FormatException("The JSON text ended where a token was expected.") : (char)c;
        }

        private char NextChar()
        {
            var c = json.Read();
            return c < 0 ? throw new FormatException("The JSON text ended inside an escape.") : (char)c;
        }

        private string NextWord()
        {
            var word = new StringBuilder();
            // Peeks before reading so that the delimiter stays for the next token: in [12] the
            // word is 12 and the bracket is still there to close the array.
            while (json.Peek() is var c && c >= 0 && WordBreaks.IndexOf((char)c) < 0)
            {
                word.Append((char)json.Read());
            }

            return word.ToString();
        }

        /// <summary>
        /// Consumes closing brackets, commas and whole words, since the token says all there is to
        /// know about them. Opening brackets, quotes, colons and the start of a number stay unread,
        /// and the method that handles the token must read them. Changing either group means
        /// changing the callers too.
        /// </summary>
        private TOKEN NextToken()
        {
            EatWhitespace();
            switch (PeekChar())
            {
                case '{':
                    return TOKEN.CURLY_OPEN;
                case '}':
                    json.Read();
                    return TOKEN.CURLY_CLOSE;
                case '[':
                    return TOKEN.SQUARED_OPEN;
                case ']':
                    json.Read();
                    return TOKEN.SQUARED_CLOSE;
                case ',':
                    json.Read();
                    return TOKEN.COMMA;
                case '"':
                    return TOKEN.STRING;
                case ':':
                    return TOKEN.COLON;
                case '-' or (>= '0' and <= '9'):
                    return TOKEN.NUMBER;
            }

            return NextWord() switch
            {
                "false" => TOKEN.FALSE,
                "true" => TOKEN.TRUE,
                "null" => TOKEN.NULL,
                _ => TOKEN.NONE,
            };
        }
    }
}
