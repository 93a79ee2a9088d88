/*
 * Decides whether stored text may be wrapped in braces and used as a JSON object;
 * RequireMemberList throws when it may not. ReadStrictValue recurses through the object and array
 * readers, which all advance one shared JsonReader.
 */
using Wevra.Core.JsonUtil;

namespace Wevra.Wdk.Services.Track;

// The reload check: "{" + text + "}" must read as exactly one object with the pull reader, members
// separated by single commas, nothing after the closing brace.
public partial class TrackJobSerializer
{
    /// <summary>
    /// Bounds the recursion, because a stack overflow cannot be caught. The outer braces count as
    /// the first level, so 512 nested containers pass and a 513th is refused.
    /// </summary>
    private const int MaxDepth = 512;

    internal static bool IsMemberList(string text)
    {
        try
        {
            var reader = new JsonReader("{" + text + "}", 0);
            if (reader.Peek() != JsonToken.ObjectBegin) return false;
            // The end check refuses text that closes the added brace early: "a":1},{"b":2 reads as
            // a complete object followed by a comma.
            return ReadStrictValue(reader, 0) && reader.Peek() == JsonToken.Undefined;
        }
        catch (Exception e) when (e is ParseException or FormatException or OverflowException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    private static bool ReadStrictValue(JsonReader reader, int depth)
    {
        switch (reader.Peek())
        {
            case JsonToken.ObjectBegin:
                return depth < MaxDepth && ReadStrictObject(reader, depth + 1);
            case JsonToken.ArrayBegin:
                return depth < MaxDepth && ReadStrictArray(reader, depth + 1);
            case JsonToken.Null:
            case JsonToken.True:
            case JsonToken.False:
            case JsonToken.String:
            case JsonToken.Number:
                reader.ReadObject();
                return true;
            default:
                return false;
        }
    }

    private static bool ReadStrictObject(JsonReader reader, int depth)
    {
        reader.ReadObjectStart();
        // A null key marks the end of the object and moves the reader past its brace; empty text
        // passes this way.
        if (reader.Peek() == JsonToken.ObjectEnd) return reader.ReadKey() is null;
        if (reader.Peek() != JsonToken.String) return false;
        while (true)
        {
            if (reader.ReadKey() is null || !ReadStrictValue(reader, depth)) return false;
            var next = reader.Peek();
            if (next == JsonToken.ObjectEnd) return reader.ReadKey() is null;
            if (next != JsonToken.Comma) return false;
        }
    }

    private static bool ReadStrictArray(JsonReader reader, int depth)
    {
        reader.ReadArrayStart();
        if (!reader.ReadArrayInitial()) return true;
        do
        {
            if (!ReadStrictValue(reader, depth)) return false;
        }
        while (reader.ReadArrayNext());
        return true;
    }
}
