/*
 * Holds a value together with a flag that says whether it is there, so that a missing value can
 * pass through lookups and conversions without null tests. Instances come from Some, None or
 * Create, and the transforming methods test IsSet before they touch Value and hand back a new
 * option. The equality members skip that flag and share HashOf, which keeps hashes in step with
 * equality. As a sequence, an option yields its value once or nothing.
 */
using System.Collections;

namespace Wevra.Core.Util;

/// <summary>A value that may be missing. Equality and hashing look at the held value only.</summary>
public readonly struct Option<T> : IOption, IEnumerable<T>
{
    /// <summary>
    /// False in a default(Option&lt;T&gt;) too, so an unassigned field or array slot acts as
    /// None().
    /// </summary>
    public readonly bool IsSet;
    /// <summary>
    /// Reading it on a missing option does not throw but gives default(T), so test IsSet first
    /// where the two must differ.
    /// </summary>
    public readonly T Value;
    private static readonly ValueEqualityComparer ValueComparerInstance = new();

    private Option(bool isSet, T value)
    {
        IsSet = isSet;
        Value = value;
    }

    /// <summary>A set option; an absent value still makes one.</summary>
    public static Option<T> Some(T value) => new(true, value);

    public static Option<T> None() => new(false, default!);

    /// <summary>
    /// Only null becomes none: Create(0) on an int option is Some(0).
    /// </summary>
    public static Option<T> Create(T value) => value is null ? None() : Some(value);

    public static IEqualityComparer<Option<T>> ValueComparer => ValueComparerInstance;

    public bool IsEmpty => !IsSet;

    /// <summary>
    /// For a value type T this is the plain default, not null: a missing int reads as 0, just like
    /// Some(0).
    /// </summary>
    public T? ValueOrDefault => IsSet ? Value : default;

    public T ValueOrElse(T fallback) => IsSet ? Value : fallback;

    public bool Exists(Func<T, bool> predicate) => IsSet && predicate(Value);

    public bool Contains(Func<T, bool> predicate) => Exists(predicate);

    /// <summary>
    /// Tests IsSet first, unlike Equals: None() contains nothing, not even default(T).
    /// </summary>
    public bool Contains(T expectedValue) => IsSet && StaticEquals(Value, expectedValue);

    public Option<T> Filter(Func<T, bool> predicate) => IsSet && predicate(Value) ? this : None();

    /// <summary>
    /// A null from the mapper still gives a set option; use FlatMap with Create to turn it into
    /// none.
    /// </summary>
    public Option<TU> Map<TU>(Func<T, TU> mapper) => IsSet ? Option<TU>.Some(mapper(Value)) : Option<TU>.None();

    public Option<TU> FlatMap<TU>(Func<T, Option<TU>> mapper) => IsSet ? mapper(Value) : Option<TU>.None();

    public Option<TU> FlatLookup<TU>(IDictionary<T, TU>? dictionary)
    {
        // A dictionary cannot hold an absent key, and asking it for one throws.
        if (dictionary is null || !IsSet || Value is null) return Option<TU>.None();
        // A key stored with a null value counts as found and gives a set option.
        return dictionary.TryGetValue(Value, out var found) ? Option<TU>.Some(found) : Option<TU>.None();
    }

    /// <summary>
    /// For int, None() equals Some(0), since both hold 0.
    /// </summary>
    public bool Equals(Option<T> other) => EqualityComparer<T>.Default.Equals(Value, other.Value);

    public override bool Equals(object? obj) => obj is Option<T> other && Equals(other);

    public override int GetHashCode() => HashOf(Value);

    public override string ToString() => IsSet ? $"Some({Value})" : "None";

    public IEnumerator<T> GetEnumerator() => new Enumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static bool StaticEquals(T value, T expected)
    {
        object? a = value, b = expected;
        if (a is null || b is null) return a is null && b is null;
        return ReferenceEquals(a, b) || a.Equals(b);
    }

    /// <summary>
    /// Null hashes to 0 without reaching the comparer, so a missing and a set null reference, which
    /// are equal, also hash alike.
    /// </summary>
    private static int HashOf(T value) => value is null ? 0 : EqualityComparer<T>.Default.GetHashCode(value);

    /// <summary>Compares options by their held values, as <see cref="Equals(Option{T})"/> does.</summary>
    public sealed class ValueEqualityComparer : IEqualityComparer<Option<T>>
    {
        public bool Equals(Option<T> x, Option<T> y) => EqualityComparer<T>.Default.Equals(x.Value, y.Value);

        public int GetHashCode(Option<T> obj) => HashOf(obj.Value);
    }

    private sealed class Enumerator(Option<T> option) : IEnumerator<T>
    {
        private bool _done;
        private bool _started;

        public T Current => _started && option.IsSet ? option.Value : default!;

        object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_done) return false;
            // A set option returns true once and then false; a missing one falls through to false
            // on the first call.
            if (!_started && option.IsSet)
            {
                _started = true;
                return true;
            }
            _done = true;
            return false;
        }

        public void Reset() => throw new NotSupportedException("An option enumerator cannot be reset.");

        public void Dispose()
        {
        }
    }
}
