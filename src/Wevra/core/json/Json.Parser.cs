namespace Wevra.Core.JsonUtil;

public static partial class Json
{
    /// <summary>Reads one value from a character reader with one character of look-ahead.</summary>
    public sealed class Parser
    {
        public enum TOKEN
        {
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

        private readonly TextReader json;

        public Parser(TextReader jsonReader)
        {
            json = jsonReader ?? TextReader.Null;
        }

        /// <summary>The first value, or no value when the text cannot be read.</summary>
        public object? Parse() => new ParserCore<TextReaderCharSource>(new TextReaderCharSource(json)).Parse();
    }
}
