/*
 * Measures, compares, copies and transforms collections with plain loops. IsEmpty, CountElements
 * and SameContents accept null, while SequenceEqual, ToArrayNoLinq, MinNoLinq and MapValues refuse
 * it with an ArgumentNullException. Where a source knows its size, the counting methods use that;
 * otherwise they enumerate it, which runs a lazy source. Both comparisons rely on ValueEquals, so
 * the left value's Equals decides. Copying methods build new collections, whereas AsReadOnly only
 * wraps the one it is given.
 */
using System.Collections.ObjectModel;

namespace Wevra.Core.Util;

public static partial class CollectionsUtil
{
    public static bool IsEmpty<T>(IEnumerable<T>? enumerable)
    {
        switch (enumerable)
        {
            case null:
                return true;
            case ICollection<T> collection:
                return collection.Count == 0;
            case IReadOnlyCollection<T> readOnly:
                return readOnly.Count == 0;
            default:
                // A source without a count is advanced by one step at most, so a lazy sequence
                // runs only as far as its first element.
                using (var enumerator = enumerable.GetEnumerator())
                {
                    return !enumerator.MoveNext();
                }
        }
    }

    public static int CountElements<T>(IEnumerable<T>? enumerable)
    {
        switch (enumerable)
        {
            case null:
                return 0;
            case ICollection<T> collection:
                return collection.Count;
            case IReadOnlyCollection<T> readOnly:
                return readOnly.Count;
            default:
                var count = 0;
                // Without a count the whole sequence must be walked, so the source has to be
                // finite and any side effects of a lazy one take place.
                using (var enumerator = enumerable.GetEnumerator())
                {
                    while (enumerator.MoveNext())
                    {
                        count++;
                    }
                }

                return count;
        }
    }

    /// <summary>Same keys with equal values (the first dictionary's values decide; a null equals only a null).</summary>
    public static bool SameContents<K, V>(IDictionary<K, V>? dict1, IDictionary<K, V>? dict2)
    {
        if (dict1 is null || dict2 is null)
        {
            return dict1 is null && dict2 is null;
        }

        // Equal counts make the one-way walk below sufficient. Without this test { a: 1 } would
        // match { a: 1, b: 2 }, because only the keys of the first dictionary are looked up.
        if (dict1.Count != dict2.Count)
        {
            return false;
        }

        foreach (var entry in dict1)
        {
            if (!dict2.TryGetValue(entry.Key, out var other) || !ValueEquals(entry.Value, other))
            {
                return false;
            }
        }

        return true;
    }

    public static bool SequenceEqual<T>(IEnumerable<T> seq1, IEnumerable<T> seq2)
    {
        ArgumentNullException.ThrowIfNull(seq1);
        ArgumentNullException.ThrowIfNull(seq2);
        using var first = seq1.GetEnumerator();
        using var second = seq2.GetEnumerator();
        while (true)
        {
            // Both sides advance before either is read, so a length difference shows up as one
            // side ending first. With lengths 2 and 3, the third round gets false and true and the
            // result is false.
            var hasFirst = first.MoveNext();
            if (hasFirst != second.MoveNext())
            {
                return false;
            }

            if (!hasFirst)
            {
                return true;
            }

            if (!ValueEquals(first.Current, second.Current))
            {
                return false;
            }
        }
    }

    public static TSource[] ToArrayNoLinq<TSource>(IEnumerable<TSource> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // A collection copies itself into an array of exact size, and the caller gets a new array
        // even if the source already is one.
        if (source is ICollection<TSource> collection)
        {
            var array = new TSource[collection.Count];
            collection.CopyTo(array, 0);
            return array;
        }

        return new List<TSource>(source).ToArray();
    }

    /// <summary>The first of the smallest elements under <paramref name="comparison"/>, or none when empty.</summary>
    public static Option<TSource> MinNoLinq<TSource>(IEnumerable<TSource> source, Comparison<TSource> comparison)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(comparison);
        using var enumerator = source.GetEnumerator();
        if (!enumerator.MoveNext())
        {
            return Option<TSource>.None();
        }

        var current = enumerator.Current;
        while (enumerator.MoveNext())
        {
            // The strict comparison keeps the earlier element on a tie; using <= here would return
            // the last of the smallest instead.
            if (comparison(enumerator.Current, current) < 0)
            {
                current = enumerator.Current;
            }
        }

        return Option<TSource>.Some(current);
    }

    public static Dictionary<TKey, TResultValue> MapValues<TKey, TSourceValue, TResultValue>(
        IDictionary<TKey, TSourceValue> source,
        Func<TSourceValue, TResultValue> lambda,
        IEqualityComparer<TKey>? comparer = null)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(lambda);
        var result = new Dictionary<TKey, TResultValue>(source.Count, comparer);
        foreach (var entry in source)
        {
            // Add throws on a duplicate key. That can happen when the given comparer is looser
            // than the source's, for example "a" and "A" under a comparer that ignores case.
            result.Add(entry.Key, lambda(entry.Value));
        }

        return result;
    }

    /// <summary>
    /// The two routes treat a range past the end differently. For index 1 and count 5 over three
    /// elements, a List throws an ArgumentException, while any other sequence gives the two
    /// elements that exist.
    /// </summary>
    public static List<T> GetRange<T>(IEnumerable<T> enumerable, int index, int count)
    {
        if (enumerable is List<T> list)
        {
            return list.GetRange(index, count);
        }

        var result = new List<T>();
        var position = 0;
        foreach (var element in enumerable)
        {
            if (position >= index && position < index + count)
            {
                result.Add(element);
            }

            position++;
        }

        return result;
    }

    public static IEnumerable<T> Yield<T>(T value)
    {
        yield return value;
    }

    /// <summary>A read-only view: later changes to <paramref name="dictionary"/> show through.</summary>
    public static ReadOnlyDictionary<TKey, TValue> AsReadOnly<TKey, TValue>(IDictionary<TKey, TValue> dictionary)
        where TKey : notnull
    {
        return new ReadOnlyDictionary<TKey, TValue>(dictionary);
    }

    /// <summary>
    /// Null is handled first because Equals cannot be called on it. Using Equals rather than ==
    /// also makes two double.NaN values equal.
    /// </summary>
    private static bool ValueEquals<T>(T first, T second) =>
        first is null ? second is null : first.Equals(second);
}
