namespace Wevra.Core.JsonUtil;

/// <summary>A syntax error in a JSON text; the message is the error alone, the place is in <see cref="Location"/>.</summary>
public class ParseException : Exception
{
    public readonly TextLocation Location;

    /// <summary>The source text from the first character of the last token up to the read position.</summary>
    public readonly string LastToken;

    public ParseException(string message, TextLocation location, string lastToken)
        : base(message)
    {
        Location = location;
        LastToken = lastToken;
    }
}
