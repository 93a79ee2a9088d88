/*
 * Gives model classes a bit rotation and null-tolerant equality for sequences and dictionaries.
 * Both comparisons accept the same reference (two nulls included) at once, reject a single null,
 * and check sizes before any element.
 */
using System.Collections;

namespace Wevra.Wdk.Services.Common;

/// <summary>A base of model classes with equality helpers.</summary>
public abstract class DataObject
{
    protected DataObject()
    {
    }

    /// <summary><paramref name="val"/> rotated left by <paramref name="count"/> modulo 32.</summary>
    protected static int RotateBits(int val, int count) => (int)System.Numerics.BitOperations.RotateLeft((uint)val, count & 31);

    /// <summary>Same count, then element by element; both enumerators must support resetting.</summary>
    protected static bool SequenceEqual<T>(IEnumerable<T>? a, IEnumerable<T>? b, Func<T, T, bool>? compare)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        using var left = a.GetEnumerator();
        using var right = b.GetEnumerator();
        // One counter serves both passes, up for the left and down for the right, so zero means
        // equal lengths. Lengths 3 and 2 leave 1 and end the comparison.
        var count = 0;
        while (left.MoveNext()) count++;
        while (right.MoveNext()) count--;
        if (count != 0) return false;
        ((IEnumerator)left).Reset();
        ((IEnumerator)right).Reset();
        while (left.MoveNext() && right.MoveNext())
        {
            var equal = compare is null ? EqualityComparer<T>.Default.Equals(left.Current, right.Current) : compare(left.Current, right.Current);
            if (!equal) return false;
        }

        return true;
    }

    protected static bool DictionaryEqual<TKey, TValue>(Dictionary<TKey, TValue>? a, Dictionary<TKey, TValue>? b) where TKey : notnull
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        if (a.Count != b.Count) return false;
        foreach (var pair in a)
        {
            // With equal counts, finding each key of a in b proves the key sets match, so order
            // does not matter. Values use their default equality.
            if (!b.TryGetValue(pair.Key, out var other) || !EqualityComparer<TValue>.Default.Equals(pair.Value, other)) return false;
        }

        return true;
    }
}
