using Wevra.Core.ErrorHandling;

namespace Wevra.Core.Util;

public static partial class CollectionsUtil
{
    /// <summary>
    /// The stored value when it is a <typeparamref name="T"/>; throws for a missing key, a null value
    /// or another kind. A null key only logs the failed check and gives no value.
    /// </summary>
    public static T? GetObjectOrThrow<T>(IDictionary<string, object> dict, string? key)
    {
        if (!Preconditions.NotNull(key))
        {
            return default;
        }

        if (!dict.TryGetValue(key!, out var value))
        {
            throw new Exception("The given dictionary does not have an entry for " + key);
        }

        if (value is null)
        {
            throw new Exception("The value for " + key + " in the dictionary was null.");
        }

        if (value is not T typed)
        {
            throw new Exception("The value for " + key + " is not of type " + TypeName(typeof(T)) + ": " +
                                ValueText(value) + ", actual type: " + TypeName(value.GetType()));
        }

        return typed;
    }

    public static int GetIntOrThrow(IDictionary<string, object> dict, string? key) =>
        ToInt32(GetObjectOrThrow<object>(dict, key));

    public static long GetLongOrThrow(IDictionary<string, object> dict, string? key) =>
        ToInt64(GetObjectOrThrow<object>(dict, key));

    public static double GetDoubleOrThrow(IDictionary<string, object> dict, string? key) =>
        ToDouble(GetObjectOrThrow<object>(dict, key));

    public static float GetFloatOrThrow(IDictionary<string, object> dict, string? key) =>
        (float)GetDoubleOrThrow(dict, key);

    public static bool GetBoolOrThrow(IDictionary<string, object> dict, string? key) =>
        ToBoolean(GetObjectOrThrow<object>(dict, key));

    public static decimal GetDecimalOrThrow(IDictionary<string, object> dict, string? key) =>
        ToDecimal(GetObjectOrThrow<object>(dict, key));

    public static string GetStringOrThrow(IDictionary<string, object> dict, string? key) =>
        GetObjectOrThrow<object>(dict, key).ToStringInvariant();

    public static IDictionary<string, object>? GetDictionaryOrThrow(IDictionary<string, object> dict, string? key) =>
        GetObjectOrThrow<IDictionary<string, object>>(dict, key);

    /// <summary>Elements of a converted kind throw at the first failure; other kinds are filtered by type.</summary>
    public static List<T>? GetListOrThrow<T>(IDictionary<string, object> dict, string? key) =>
        ListObjectToListT<T>(GetObjectOrThrow<IList<object>>(dict, key), true);

    // Generic arguments spelled out, without arity marks or assembly names.
    private static string TypeName(Type? type)
    {
        if (type is null)
        {
            return "null";
        }

        if (!type.IsGenericType)
        {
            return type.FullName ?? type.Name;
        }

        var definition = type.GetGenericTypeDefinition().FullName ?? type.Name;
        var tick = definition.IndexOf('`');
        var name = tick < 0 ? definition : definition[..tick];
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
    }
}
