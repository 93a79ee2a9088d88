/*
 * Renders values, including nested collections, as one line of text, for instance for the error
 * messages of the throwing getters. The entry points end in AppendValue, which chooses a form by
 * runtime type. AppendDictionary and AppendSequence call back into it for their contents, and
 * everything is written to the same StringBuilder. The recursion has no depth limit, so a
 * collection must not contain itself.
 */
using System.Collections;
using System.Text;

namespace Wevra.Core.Util;

public static partial class CollectionsUtil
{
    public static string GetContentsAsString<TKey, TValue>(IDictionary<TKey, TValue>? dict)
    {
        var sb = new StringBuilder();
        GetContentsAsString(dict, sb);
        return sb.ToString();
    }

    public static void GetContentsAsString<TKey, TValue>(IDictionary<TKey, TValue>? dict, StringBuilder sb)
    {
        AppendValue(dict, sb);
    }

    public static string GetCollectionAsString(IEnumerable? collection)
    {
        var sb = new StringBuilder();
        GetCollectionAsString(collection, sb);
        return sb.ToString();
    }

    public static void GetCollectionAsString(IEnumerable? collection, StringBuilder sb)
    {
        AppendValue(collection, sb);
    }

    private static string ValueText(object value)
    {
        var sb = new StringBuilder();
        AppendValue(value, sb);
        return sb.ToString();
    }

    private static void AppendValue(object? value, StringBuilder sb)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            // Text must be tested before IEnumerable, since a string is also a sequence of
            // characters and "ab" would print as [ a, b ].
            case string text:
                sb.Append(text);
                break;
            // Dictionaries are sequences too, so this case also has to come first. A type that
            // implements only the generic dictionary interface does not match and prints as a
            // sequence of pairs.
            case IDictionary dictionary:
                AppendDictionary(dictionary, sb);
                break;
            case IEnumerable sequence:
                AppendSequence(sequence, sb);
                break;
            default:
                sb.Append(value.ToStringInvariant());
                break;
        }
    }

    private static void AppendDictionary(IDictionary dictionary, StringBuilder sb)
    {
        // A dictionary with a = 1 and b holding the list 2, null prints as { a = 1, b = [ 2, null
        // ] }. An empty one leaves two spaces between its braces.
        sb.Append("{ ");
        var first = true;
        var entries = dictionary.GetEnumerator();
        try
        {
            while (entries.MoveNext())
            {
                if (!first)
                {
                    sb.Append(", ");
                }

                first = false;
                var entry = entries.Entry;
                // Only the value is rendered recursively; the key is written as plain text.
                sb.Append(entry.Key.ToStringInvariant()).Append(" = ");
                AppendValue(entry.Value, sb);
            }
        }
        finally
        {
            (entries as IDisposable)?.Dispose();
        }

        sb.Append(" }");
    }

    private static void AppendSequence(IEnumerable sequence, StringBuilder sb)
    {
        sb.Append("[ ");
        var first = true;
        foreach (var element in sequence)
        {
            if (!first)
            {
                sb.Append(", ");
            }

            first = false;
            AppendValue(element, sb);
        }

        sb.Append(" ]");
    }
}
