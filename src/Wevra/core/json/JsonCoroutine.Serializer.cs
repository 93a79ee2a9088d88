/*
 * Writes a value as JSON text in small steps, so that a caller can spread the work over time.
 * Serialize walks a chain of nested iterators: SerializeValue writes simple values at once and
 * returns an empty sequence, while the object and array iterators write as they are enumerated and
 * yield after each member. Serialize holds back the empty steps until the time slice is used up
 * and passes errors on immediately. The text grows in the shared builder only while the caller
 * keeps enumerating, and depth and nesting carry over from step to step.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Wevra.Core.JsonUtil;

public static partial class JsonCoroutine
{
    /// <summary>
    /// Serializes one value step by step. Each item of <see cref="Serialize"/> is no value (a time slice
    /// ended) or an error object (an exception: a collection could not be enumerated, or the value
    /// nests deeper than 512 levels); the text in <see cref="builder"/> is complete when the sequence ends.
    /// </summary>
    public sealed class Serializer
    {
        private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(5);

        public readonly StringBuilder builder;
        /// <summary>
        /// Read again at each piece of layout, so set it before enumeration starts; a change
        /// halfway would mix the two layouts.
        /// </summary>
        public bool makeHumanReadable;

        private readonly object? obj;
        private int depth;
        private int nesting;

        public Serializer(object? obj, StringBuilder? sbuilder)
        {
            this.obj = obj;
            // A builder passed in is not cleared: the JSON text is appended to whatever it holds.
            builder = sbuilder ?? new StringBuilder();
        }

        /// <summary>The clock that times the slices; tests replace it.</summary>
        internal Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

        /// <summary>
        /// An iterator, so calling it writes nothing until the result is enumerated. Enumerating it
        /// a second time appends the text again.
        /// </summary>
        public IEnumerable<object?> Serialize()
        {
            var deadline = UtcNow() + Slice;
            foreach (var step in SerializeValue(obj))
            {
                // The clock is read only for empty steps. With a deadline 5 ms after the start, a
                // step at 5 ms is swallowed and one at 6 ms is handed out. A long string is
                // written within one step, so a slice can run over.
                if (step is not null || UtcNow() > deadline)
                {
                    yield return step;
                    // Taken after the caller resumes, so the time spent outside does not count
                    // against the new slice.
                    deadline = UtcNow() + Slice;
                }
            }
        }

        /// <summary>
        /// Not an iterator itself: simple values are in the builder when it returns, but an object
        /// or array is written only as the returned sequence is enumerated. Callers must therefore
        /// run through the result before they append anything else.
        /// </summary>
        private IEnumerable<object?> SerializeValue(object? value)
        {
            switch (value)
            {
                case null:
                    builder.Append("null");
                    return [];
                case IDictionary dictionary:
                    return SerializeObject(Entries(dictionary));
                case IDictionary<string, object?> dictionary:
                    return SerializeObject(Entries(dictionary));
                case IReadOnlyDictionary<string, object?> dictionary:
                    return SerializeObject(Entries(dictionary));
                // Arrays are made from IList only. Another kind of sequence, such as a lazy query,
                // reaches the default case and is written as its ToString text in quotes.
                case IList list:
                    return SerializeArray(list);
                case string s:
                    SerializeString(s);
                    return [];
                case char c:
                    SerializeString(c.ToString());
                    return [];
                case bool b:
                    builder.Append(b ? "true" : "false");
                    return [];
                default:
                    SerializeOther(value);
                    return [];
            }
        }

        private IEnumerable<object?> SerializeObject(IEnumerable<KeyValuePair<object?, object?>> entries)
        {
            builder.Append(makeHumanReadable ? "{\n" : "{");
            depth++;
            if (++nesting > MaxDepth)
            {
                yield return TooDeep();
                yield break;
            }

            // Entries is an iterator too, so the dictionary is first touched inside TryMoveNext,
            // where an exception is caught and turned into a step.
            using var enumerator = entries.GetEnumerator();
            var first = true;
            while (true)
            {
                var advanced = TryMoveNext(enumerator, out var failure);
                // Tested before advanced, because TryMoveNext returns false both at the end and on
                // an error. The error ends this object only; the enclosing containers go on if the
                // caller keeps enumerating.
                if (failure is not null)
                {
                    yield return failure;
                    yield break;
                }

                if (!advanced)
                {
                    break;
                }

                if (!first)
                {
                    builder.Append(makeHumanReadable ? ",\n" : ",");
                }

                first = false;
                if (makeHumanReadable)
                {
                    Tabs();
                }

                SerializeString(Convert.ToString(enumerator.Current.Key, CultureInfo.InvariantCulture) ?? "");
                builder.Append(makeHumanReadable ? " : " : ":");
                // Steps from nested values are passed up through each enclosing level, so a pause
                // deep in the data reaches Serialize and the caller.
                foreach (var step in SerializeValue(enumerator.Current.Value))
                {
                    yield return step;
                }

                // One empty step per entry gives Serialize its chance to check the clock, even
                // when the value was simple and yielded nothing.
                yield return null;
            }

            // Lowered before Tabs, so the closing brace lines up one tab left of the keys; at the
            // root that is no tab at all.
            depth--;
            nesting--;
            if (makeHumanReadable)
            {
                builder.Append('\n');
                Tabs();
            }

            builder.Append('}');
        }

        private IEnumerable<object?> SerializeArray(IList list)
        {
            builder.Append('[');
            if (++nesting > MaxDepth)
            {
                yield return TooDeep();
                yield break;
            }

            var enumerator = list.GetEnumerator();
            var first = true;
            while (true)
            {
                // The caller may run other code between steps. If it adds to a List being written,
                // the next MoveNext throws, and the exception comes out as an error step.
                var advanced = TryMoveNext(enumerator, out var failure);
                if (failure is not null)
                {
                    yield return failure;
                    yield break;
                }

                if (!advanced)
                {
                    break;
                }

                if (!first)
                {
                    builder.Append(',');
                }

                first = false;
                foreach (var step in SerializeValue(enumerator.Current))
                {
                    yield return step;
                }

                yield return null;
            }

            // Matches the increment above; otherwise arrays lying side by side would count as
            // nested and reach the limit.
            nesting--;
            builder.Append(']');
        }

        private void SerializeString(string str)
        {
            builder.Append('"');
            foreach (var c in str)
            {
                if (JsonEscape.IsPlain(c)) builder.Append(c);
                else JsonEscape.AppendEscaped(builder, c);
            }

            builder.Append('"');
        }

        /// <summary>Numbers unquoted (null for NaN and the infinities, which JSON cannot hold); anything else as quoted text.</summary>
        private void SerializeOther(object value)
        {
            switch (value)
            {
                case float f:
                    builder.Append(float.IsFinite(f) ? f.ToString("G7", CultureInfo.InvariantCulture) : "null");
                    break;
                case double d:
                    // Fifteen significant digits hide binary rounding: 0.1 + 0.2 is written as
                    // 0.3, so the text may not read back as exactly the same double.
                    builder.Append(double.IsFinite(d) ? d.ToString("G15", CultureInfo.InvariantCulture) : "null");
                    break;
                case int or uint or long or ulong or sbyte or byte or short or ushort or decimal:
                    builder.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                    break;
                default:
                    SerializeString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
                    break;
            }
        }

        private void Tabs() => builder.Append('\t', depth);

        /// <summary>
        /// Kept apart from the iterators because C# does not allow yield return inside a try block
        /// that has a catch clause.
        /// </summary>
        private static bool TryMoveNext(IEnumerator enumerator, out Exception? failure)
        {
            try
            {
                failure = null;
                return enumerator.MoveNext();
            }
            catch (Exception e)
            {
                failure = e;
                return false;
            }
        }

        // A structure that contains itself would otherwise recurse until the stack overflows.
        private static InvalidOperationException TooDeep() =>
            new("JsonCoroutine.Serializer: nesting deeper than 512 levels; the value may contain itself.");

        private static IEnumerable<KeyValuePair<object?, object?>> Entries(IDictionary dictionary)
        {
            foreach (DictionaryEntry entry in dictionary)
            {
                yield return new KeyValuePair<object?, object?>(entry.Key, entry.Value);
            }
        }

        private static IEnumerable<KeyValuePair<object?, object?>> Entries(IEnumerable<KeyValuePair<string, object?>> dictionary)
        {
            foreach (var entry in dictionary)
            {
                yield return new KeyValuePair<object?, object?>(entry.Key, entry.Value);
            }
        }
    }
}
