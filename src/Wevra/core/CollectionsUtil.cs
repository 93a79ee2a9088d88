/*
 * Reads values by key and gives the caller's fallback when the key is null or absent, or when the
 * stored value is null or unusable. TryGetPresent does the lookup for most getters. The number and
 * boolean getters go on through TryConvertPresent, which runs a converter and absorbs its failure,
 * while the object, dictionary and list getters test the stored type. GetDictionary hands out the
 * stored dictionary itself, whereas GetList and the typed GetDictionaryOrDefault copy into new
 * collections.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Core.Util;

/// <summary>
/// Typed reads out of parsed documents (one conversion rule, invariant culture) and small
/// collection helpers. The lenient getters never throw; the nullable ones give no value.
/// </summary>
public static partial class CollectionsUtil
{
    public static object? GetObject(IDictionary<string, object> dict, string? key, object? defaultValue)
    {
        return TryGetPresent(dict, key, out var value) ? value : defaultValue;
    }

    /// <summary>
    /// The type must match exactly, with no conversion: a stored long 5 read as int gives the
    /// default here, while GetInt gives 5.
    /// </summary>
    public static T GetOrDefault<T>(IDictionary<string, object> dict, string? key, T defaultValue)
    {
        return TryGetPresent(dict, key, out var value) && value is T typed ? typed : defaultValue;
    }

    /// <summary>
    /// The key check is repeated here because TryGetPresent takes only dictionaries of object,
    /// while this method accepts any value type. Any non-null value is turned into text.
    /// </summary>
    public static string? GetString<T>(IDictionary<string, T> dict, string? key, string? defaultValue)
    {
        if (!Preconditions.NotNull(key))
        {
            return defaultValue;
        }

        return dict.TryGetValue(key!, out var value) && value is not null ? value.ToStringInvariant() : defaultValue;
    }

    /// <summary>
    /// The value is converted, not just cast: the text "12" gives 12 and 2.5 gives 2, while "abc"
    /// or 3000000000 gives the default.
    /// </summary>
    public static int GetInt(IDictionary<string, object> dict, string? key, int defaultValue) =>
        TryConvertPresent(dict, key, ToInt32, out var result) ? result : defaultValue;

    public static long GetLong(IDictionary<string, object> dict, string? key, long defaultValue) =>
        TryConvertPresent(dict, key, ToInt64, out var result) ? result : defaultValue;

    public static double GetDouble(IDictionary<string, object> dict, string? key, double defaultValue) =>
        TryConvertPresent(dict, key, ToDouble, out var result) ? result : defaultValue;

    /// <summary>
    /// The value is read as a double and then narrowed, so one beyond the float range becomes
    /// infinity rather than the default.
    /// </summary>
    public static float GetFloat(IDictionary<string, object> dict, string? key, float defaultValue) =>
        (float)GetDouble(dict, key, defaultValue);

    public static bool GetBool(IDictionary<string, object> dict, string? key, bool defaultValue) =>
        TryConvertPresent(dict, key, ToBoolean, out var result) ? result : defaultValue;

    public static decimal GetDecimal(IDictionary<string, object> dict, string? key, decimal defaultValue) =>
        TryConvertPresent(dict, key, ToDecimal, out var result) ? result : defaultValue;

    /// <summary>
    /// Null covers both a missing and an unconvertible value, so a caller can tell these from a
    /// stored 0.
    /// </summary>
    public static int? GetNullableInt(IDictionary<string, object> dict, string? key) =>
        TryConvertPresent(dict, key, ToInt32, out var result) ? result : null;

    public static long? GetNullableLong(IDictionary<string, object> dict, string? key) =>
        TryConvertPresent(dict, key, ToInt64, out var result) ? result : null;

    public static bool? GetNullableBool(IDictionary<string, object> dict, string? key) =>
        TryConvertPresent(dict, key, ToBoolean, out var result) ? result : null;

    /// <summary>
    /// The nested dictionary is returned without copying, so changes made through it alter the
    /// document.
    /// </summary>
    public static IDictionary<string, object>? GetDictionary(IDictionary<string, object> dict, string? key, IDictionary<string, object>? defaultValue)
    {
        return TryGetPresent(dict, key, out var value) && value is IDictionary<string, object> nested ? nested : defaultValue;
    }

    public static IDictionary<string, object> GetDictionaryOrDefault(IDictionary<string, object> dict, string? key)
    {
        // The empty dictionary is not stored in the parent, so entries added to it do not reach
        // the document.
        return GetDictionary(dict, key, null) ?? new Dictionary<string, object>();
    }

    /// <summary>A typed copy of the nested dictionary; an entry that is not a <typeparamref name="T"/> fails with a cast error.</summary>
    public static Dictionary<string, T> GetDictionaryOrDefault<T>(IDictionary<string, object> dict, string? key)
    {
        var nested = GetDictionary(dict, key, null);
        if (nested is null)
        {
            return new Dictionary<string, T>();
        }

        var result = new Dictionary<string, T>(nested.Count);
        foreach (var entry in nested)
        {
            // A single entry of the wrong type fails the whole call, unlike GetList, which drops
            // such elements.
            result.Add(entry.Key, Cast<T>(entry.Value));
        }

        return result;
    }

    /// <summary>
    /// The default is used only when no list is found. Elements that fail to convert are dropped,
    /// so "1", "x", 3 read as int gives 1, 3, and a list in which all fail gives an empty list.
    /// </summary>
    public static List<T>? GetList<T>(IDictionary<string, object> dict, string? key, List<T>? defaultValue)
    {
        return TryGetPresent(dict, key, out var value) && value is IList<object> list
            ? ListObjectToListT<T>(list, false)
            : defaultValue;
    }

    public static List<T> GetListOrDefault<T>(IDictionary<string, object> dict, string? key)
    {
        return GetList<T>(dict, key, null) ?? new List<T>();
    }

    // The key check, then a present (non-null) stored value.
    private static bool TryGetPresent(IDictionary<string, object> dict, string? key, out object value)
    {
        if (!Preconditions.NotNull(key))
        {
            value = null!;
            return false;
        }

        // On false the out value may be null despite its type, so callers may read it only after
        // true.
        return dict.TryGetValue(key!, out value!) && value is not null;
    }

    private static bool TryConvertPresent<T>(IDictionary<string, object> dict, string? key, Func<object?, T> convert, out T result)
    {
        if (TryGetPresent(dict, key, out var value))
        {
            try
            {
                // Null has been filtered out by now, so a stored null gives the default and not
                // the 0 that the converters would make of it.
                result = convert(value);
                return true;
            }
            catch (Exception)
            {
                // Any conversion failure gives the caller's default.
            }
        }

        result = default!;
        return false;
    }

    private static T Cast<T>(object? value)
    {
        if (value is T typed)
        {
            return typed;
        }

        // The default of T is null for reference types and nullable value types, so null passes
        // for those; for int it falls through and throws.
        if (value is null && default(T) is null)
        {
            return default!;
        }

        throw new InvalidCastException(
            "Unable to cast a value of type " + TypeName(value?.GetType()) + " to type " + TypeName(typeof(T)) + ".");
    }
}
