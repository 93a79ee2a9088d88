using Wevra.Core.JsonUtil;

namespace Tavrel.Models;

/// <summary>A variant variable holding a JSON array as text, read element by element.</summary>
internal static class VariantArrays
{
    /// <summary>
    /// Hands each element to <paramref name="readElement"/>. When the text is not a non-empty array, or an
    /// element cannot be read, it stops there and writes the error to the engine's log; what was read stays.
    /// </summary>
    public static void ReadEach(string text, Action<JsonReader> readElement)
    {
        try
        {
            var reader = new JsonReader(text, 0);
            if (!reader.ReadArrayStart()) throw new FormatException("The array is null");
            if (!reader.ReadArrayInitial()) throw new FormatException("The array is empty");
            do readElement(reader);
            while (reader.ReadArrayNext());
        }
        catch (Exception e) when (e is ParseException or FormatException)
        {
            EngineLogWriter.Write("Parsing error : " + e.Message);
        }
    }
}
