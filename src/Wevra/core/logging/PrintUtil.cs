/*
 * Builds the text of log values. ConvertToString picks the form: strings as they are, collections
 * through the CollectionToStringNonGeneric overloads, the rest through ToString. The collection
 * methods send elements and values back to ConvertToString by way of AppendElement and
 * AppendEntry, so nested collections are written out in depth.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Wevra.Core.WLogger;

/// <summary>Text form of log values, collections included.</summary>
public static class PrintUtil
{
    public const string NullResult = "(null)";
    public const string EmptyDictionary = "[  ]";
    /// <summary>
    /// Hides the type name inside this class, which is why the catch below spells out
    /// System.Exception.
    /// </summary>
    public const string Exception = "(exceptionThrown)";

    public static string ConvertToString(object? obj)
    {
        // Order matters, because strings and dictionaries are also IEnumerable. Without the
        // earlier string case, "ab" would come out as [ { a } { b } ].
        switch (obj)
        {
            case null:
                return NullResult;
            case string s:
                return s;
            case IDictionary dictionary:
                return CollectionToStringNonGeneric(dictionary);
            case IEnumerable enumerable:
                return CollectionToStringNonGeneric(enumerable);
        }

        try
        {
            // Numbers and dates read the same on every device.
            var text = obj is IFormattable formattable
                ? formattable.ToString(null, CultureInfo.InvariantCulture)
                : obj.ToString();
            return text ?? string.Empty;
        }
        catch (System.Exception)
        {
            return Exception;
        }
    }

    /// <summary>
    /// The numbers 1 and 2 give [ { 1 } { 2 } ], and an empty collection gives [ ].
    /// </summary>
    public static string CollectionToString<T>(IEnumerable<T>? collection)
    {
        if (collection is null) return NullResult;
        var sb = new StringBuilder("[ ");
        foreach (var element in collection) AppendElement(sb, element);
        return sb.Append(']').ToString();
    }

    /// <summary>
    /// Entries are parted by commas, unlike plain elements: a mapped to 1 and b to 2 give [ { a=1
    /// }, { b=2 } ].
    /// </summary>
    public static string CollectionToString<TKey, TValue>(IDictionary<TKey, TValue>? dictionary)
    {
        if (dictionary is null) return NullResult;
        if (dictionary.Count == 0) return EmptyDictionary;
        var sb = new StringBuilder("[ ");
        var first = true;
        foreach (var pair in dictionary)
        {
            AppendEntry(sb, first, pair.Key, pair.Value);
            first = false;
        }

        return sb.Append(" ]").ToString();
    }

    public static string CollectionToStringNonGeneric(IEnumerable? collection)
    {
        if (collection is null) return NullResult;
        var sb = new StringBuilder("[ ");
        foreach (var element in collection) AppendElement(sb, element);
        return sb.Append(']').ToString();
    }

    public static string CollectionToStringNonGeneric(IDictionary? dictionary)
    {
        if (dictionary is null) return NullResult;
        if (dictionary.Count == 0) return EmptyDictionary;
        var sb = new StringBuilder("[ ");
        var first = true;
        // Goes by key because plain enumeration of an IDictionary may yield DictionaryEntry or
        // KeyValuePair objects, depending on the class.
        foreach (var key in dictionary.Keys)
        {
            AppendEntry(sb, first, key, dictionary[key!]);
            first = false;
        }

        return sb.Append(" ]").ToString();
    }

    private static void AppendElement(StringBuilder sb, object? element) =>
        sb.Append("{ ").Append(ConvertToString(element)).Append(" } ");

    private static void AppendEntry(StringBuilder sb, bool first, object? key, object? value)
    {
        if (!first) sb.Append(", ");
        sb.Append("{ ").Append(KeyText(key)).Append('=').Append(ConvertToString(value)).Append(" }");
    }

    /// <summary>
    /// Keys skip the collection forms of ConvertToString, and a null key gives no text where a null
    /// value gives NullResult.
    /// </summary>
    private static string KeyText(object? key) => key switch
    {
        null => string.Empty,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => key.ToString() ?? string.Empty,
    };
}
