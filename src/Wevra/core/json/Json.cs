namespace Wevra.Core.JsonUtil;

/// <summary>
/// Turns a whole JSON text into plain values (dictionaries, lists, strings, 64-bit integers,
/// doubles, booleans) and plain values back into JSON text. Parsing is lenient, and any text it
/// cannot read gives no value rather than an error.
/// </summary>
public static partial class Json
{
    /// <summary>Deepest nesting of objects and arrays read or written.</summary>
    internal const int MaxDepth = 512;

    /// <summary>The first value of the text; no value for an absent or unreadable text.</summary>
    public static object? Deserialize(string? json)
    {
        if (json is null) return null;
        var core = new ParserCore<StringCharSource>(new StringCharSource(json));
        return core.Parse();
    }

    /// <summary>The first value read from <paramref name="jsonReader"/>, which is not closed.</summary>
    public static object? Deserialize(TextReader? jsonReader) =>
        jsonReader is null ? null : new Parser(jsonReader).Parse();

    /// <summary>Compact JSON text. A structure nested deeper than 512 levels (one that contains itself)
    /// fails with an invalid-operation error, as does an element that cannot be enumerated.</summary>
    public static string Serialize(object? obj) => new Serializer(obj).Serialize();

    /// <summary>The same with line breaks and tab indentation inside objects.</summary>
    public static string SerializeHumanReadable(object? obj) => new Serializer(obj, true).Serialize();
}
