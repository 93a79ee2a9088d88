/*
 * Writes a value and everything inside it as JSON text in one synchronous pass. Serialize hands
 * the root to SerializeValue, which picks a writer by runtime type; the object and array writers
 * call SerializeValue again for their members, so the recursion follows the nesting of the data.
 * They share one builder, filled strictly in text order, and two counters that go up and down with
 * the brackets. The builder is not cleared between calls, so an instance serves one Serialize
 * call.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Wevra.Core.JsonUtil;

public static partial class Json
{
    /// <summary>Writes one value as JSON text: dictionaries as objects, other sequences as arrays.</summary>
    public sealed class Serializer
    {
        private readonly StringBuilder builder;
        private readonly object? obj;
        private readonly bool makeHumanReadable;
        /// <summary>
        /// Number of tabs before a key. In {"a":[{"b":1}]} the key b gets two tabs, because the
        /// array between the two objects adds none.
        /// </summary>
        private int depth;

        // Objects and arrays open now; depth above counts objects only, for indentation.
        private int nesting;

        public Serializer(object? obj)
            : this(obj, false)
        {
        }

        internal Serializer(object? obj, bool makeHumanReadable)
        {
            builder = new StringBuilder();
            this.obj = obj;
            this.makeHumanReadable = makeHumanReadable;
        }

        public string Serialize()
        {
            SerializeValue(obj);
            return builder.ToString();
        }

        private void SerializeValue(object? value)
        {
            // The order of the cases matters: dictionaries and strings are sequences too, so they
            // must be matched before IEnumerable, or a string would come out as an array of
            // characters. A Dictionary with int values is caught by the non-generic IDictionary;
            // the two generic cases serve types that lack that interface.
            switch (value)
            {
                case null:
                    builder.Append("null");
                    break;
                case IDictionary dictionary:
                    SerializeObject(Entries(dictionary));
                    break;
                case IDictionary<string, object?> dictionary:
                    SerializeObject(Entries(dictionary));
                    break;
                case IReadOnlyDictionary<string, object?> dictionary:
                    SerializeObject(Entries(dictionary));
                    break;
                case string s:
                    SerializeString(s);
                    break;
                case IEnumerable sequence:
                    SerializeArray(sequence);
                    break;
                case char c:
                    SerializeString(c.ToString());
                    break;
                case bool b:
                    // bool.ToString would give True and False, which are not JSON words.
                    builder.Append(b ? "true" : "false");
                    break;
                default:
                    SerializeOther(value);
                    break;
            }
        }

        private static IEnumerable<KeyValuePair<object?, object?>> Entries(IDictionary dictionary)
        {
            // Through IDictionary the entries arrive as DictionaryEntry typed as object, so the
            // loop variable must name its type.
            foreach (DictionaryEntry entry in dictionary) yield return new KeyValuePair<object?, object?>(entry.Key, entry.Value);
        }

        private static IEnumerable<KeyValuePair<object?, object?>> Entries(IEnumerable<KeyValuePair<string, object?>> dictionary)
        {
            foreach (var entry in dictionary) yield return new KeyValuePair<object?, object?>(entry.Key, entry.Value);
        }

        private void SerializeObject(IEnumerable<KeyValuePair<object?, object?>> entries)
        {
            // Entries is lazy: nothing is read from the dictionary until the loop below, after the
            // nesting check has passed.
            Enter();
            builder.Append('{');
            if (makeHumanReadable) builder.Append(Environment.NewLine);
            // Raised before the keys and lowered before the closing brace, so keys sit one tab
            // deeper than the brace that ends them.
            depth++;
            var first = true;
            foreach (var entry in entries)
            {
                if (!first)
                {
                    builder.Append(',');
                    if (makeHumanReadable) builder.Append(Environment.NewLine);
                }
                first = false;
                if (makeHumanReadable) builder.Append(Tabs());
                // JSON keys must be strings, so a key of another type is written as its invariant
                // text: the int key 1 becomes "1".
                SerializeString(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                builder.Append(makeHumanReadable ? " : " : ":");
                SerializeValue(entry.Value);
            }
            depth--;
            if (makeHumanReadable)
            {
                builder.Append(Environment.NewLine);
                builder.Append(Tabs());
            }
            builder.Append('}');
            nesting--;
        }

        /// <summary>Elements separated by commas, no line breaks; an element that fails fails the whole text.</summary>
        private void SerializeArray(IEnumerable sequence)
        {
            Enter();
            builder.Append('[');
            var first = true;
            foreach (var element in sequence)
            {
                if (!first) builder.Append(',');
                first = false;
                SerializeValue(element);
            }
            builder.Append(']');
            nesting--;
        }

        private void SerializeString(string str)
        {
            builder.Append('"');
            JsonEscape.Append(builder, str);
            builder.Append('"');
        }

        /// <summary>Numbers unquoted in the invariant culture (null for NaN and the infinities, which
        /// JSON cannot hold); anything else as its invariant text in quotes.</summary>
        private void SerializeOther(object value)
        {
            switch (value)
            {
                case float f:
                    if (float.IsFinite(f)) builder.Append(f.ToString("G7", CultureInfo.InvariantCulture));
                    else builder.Append("null");
                    break;
                case double d:
                    if (double.IsFinite(d))
                    {
                        Span<char> buffer = stackalloc char[JsonNumberText.MaxLength];
                        // FormatDouble fills the stack buffer and returns the end of the slice to
                        // append, so no string is allocated for the number.
                        builder.Append(buffer[..JsonNumberText.FormatDouble(d, buffer)]);
                    }
                    else
                    {
                        builder.Append("null");
                    }
                    break;
                // A boxed enum does not match int or the other integer types, so it falls to the
                // default case and is written as its name: DayOfWeek.Monday gives "Monday".
                case int or uint or long or ulong or sbyte or byte or short or ushort or decimal:
                    builder.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                    break;
                default:
                    SerializeString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
                    break;
            }
        }

        private string Tabs() => new('\t', depth);

        /// <summary>A structure that contains itself would otherwise recurse until the stack overflows.</summary>
        private void Enter()
        {
            // Counts before it compares, so level 512 passes and level 513 throws. The writers
            // lower nesting again after their closing bracket; without that, containers lying side
            // by side would add up to the limit.
            if (++nesting > MaxDepth)
            {
                throw new InvalidOperationException("Json.Serialize: nesting deeper than 512 levels; the value may contain itself.");
            }
        }
    }
}
