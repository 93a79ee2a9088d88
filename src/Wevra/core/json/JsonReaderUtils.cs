namespace Wevra.Core.JsonUtil;

/// <summary>Reads lists and dictionaries of records with a caller's record reader.</summary>
public static class JsonReaderUtils
{
    /// <summary>No list for JSON null; else one element per entry, each read by <paramref name="parser"/>.</summary>
    public static List<TInternal>? ParseList<TInternal>(JsonReader reader, Func<JsonReader, TInternal> parser)
    {
        if (!reader.ReadArrayStart()) return null;
        var result = new List<TInternal>();
        if (reader.ReadArrayInitial())
        {
            do result.Add(parser(reader));
            while (reader.ReadArrayNext());
        }
        return result;
    }

    /// <summary>No dictionary for JSON null; else each key's decoded text with its value read by
    /// <paramref name="parser"/>; a repeated key keeps its last value.</summary>
    public static Dictionary<string, TValue>? ParseDictionary<TValue>(JsonReader reader, Func<JsonReader, TValue> parser)
    {
        if (!reader.ReadObjectStart()) return null;
        var result = new Dictionary<string, TValue>();
        while (reader.ReadKey() is { } key) result[key.ToString()] = parser(reader);
        return result;
    }
}
