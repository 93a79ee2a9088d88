/*
 * Turns loosely typed values into the type a caller asks for, using the invariant culture.
 * ConvertValue picks the route: object passes straight through, the kinds listed in
 * IsConvertedKind go to ConvertTo, and other types succeed only if the value already has that
 * type. ConvertTo dispatches to the To methods, which the single-value getters call as well. Those
 * methods throw on bad input, and ConvertValue turns that into false unless throwOnError is set.
 */
using System.Globalization;

namespace Wevra.Core.Util;

public static partial class CollectionsUtil
{
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>
    /// The element conversion shared by the list getters and <c>SafeForEach</c>: numbers, booleans and
    /// text convert by the table; other kinds are a plain type test that never throws.
    /// </summary>
    internal static bool ConvertValue<T>(object? obj, bool throwOnError, out T result)
    {
        // This route accepts null as a success, so a list read as object keeps its null elements.
        if (typeof(T) == typeof(object))
        {
            result = (T)obj!;
            return true;
        }

        if (IsConvertedKind(typeof(T)))
        {
            try
            {
                // A null converts to 0 or false here instead of failing, because Convert treats a
                // null object that way.
                result = ConvertTo<T>(obj);
                return true;
            }
            catch (Exception) when (!throwOnError)
            {
                result = default!;
                return false;
            }
        }

        // No conversion happens on this route: a boxed long asked for as decimal gives false, and
        // so does null.
        if (obj is T typed)
        {
            result = typed;
            return true;
        }

        result = default!;
        return false;
    }

    /// <summary>Converts every element in order, dropping those that fail; none gives none.</summary>
    internal static List<T>? ListObjectToListT<T>(IList<object>? objList, bool throwOnError)
    {
        if (objList is null)
        {
            return null;
        }

        var result = new List<T>(objList.Count);
        for (var i = 0; i < objList.Count; i++)
        {
            if (ConvertValue<T>(objList[i], throwOnError, out var converted))
            {
                result.Add(converted);
            }
        }

        return result;
    }

    /// <summary>
    /// Fractions round to the nearest whole number and halves to the even one, so 2.5 gives 2 and
    /// 3.5 gives 4. The text "2.5" throws a FormatException, and a value out of range an
    /// OverflowException.
    /// </summary>
    internal static int ToInt32(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    internal static long ToInt64(object? value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Any non-zero number is true, but text must read True or False in any letter case; "1" as
    /// text throws.
    /// </summary>
    internal static bool ToBoolean(object? value) => Convert.ToBoolean(value, CultureInfo.InvariantCulture);

    internal static double ToDouble(object? value)
    {
        if (value is string text)
        {
            // The style accepts group separators and exponents, so "1,234.5" gives 1234.5.
            var parsed = double.Parse(text, FloatStyle, CultureInfo.InvariantCulture);
            RefuseOverflow(double.IsInfinity(parsed), text);
            return parsed;
        }

        return Convert.ToDouble(value, CultureInfo.InvariantCulture);
    }

    internal static float ToSingle(object? value)
    {
        switch (value)
        {
            case string text:
                var parsed = float.Parse(text, FloatStyle, CultureInfo.InvariantCulture);
                RefuseOverflow(float.IsInfinity(parsed), text);
                return parsed;
            case double d:
                // A double beyond the float range becomes infinity here without an error, whereas
                // the text "1e300" is refused above.
                return (float)d;
            default:
                return Convert.ToSingle(value, CultureInfo.InvariantCulture);
        }
    }

    internal static decimal ToDecimal(object? value)
    {
        // A float goes through double so it also keeps 15 significant digits.
        return value is float f
            ? Convert.ToDecimal((double)f)
            : Convert.ToDecimal(value, CultureInfo.InvariantCulture);
    }

    private static bool IsConvertedKind(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(bool) ||
        type == typeof(double) || type == typeof(float) || type == typeof(string);

    private static T ConvertTo<T>(object? obj)
    {
        // The detour through object lets an int be returned as T; the type test beside it
        // guarantees that the unboxing matches.
        if (typeof(T) == typeof(int)) return (T)(object)ToInt32(obj);
        if (typeof(T) == typeof(long)) return (T)(object)ToInt64(obj);
        if (typeof(T) == typeof(bool)) return (T)(object)ToBoolean(obj);
        if (typeof(T) == typeof(double)) return (T)(object)ToDouble(obj);
        if (typeof(T) == typeof(float)) return (T)(object)ToSingle(obj);
        // String is the only kind left at this point, which holds because ConvertValue checks
        // IsConvertedKind before calling.
        return (T)(object)obj.ToStringInvariant();
    }

    // The runtime reads an out-of-range magnitude as infinity; only the spelled-out words may give one.
    private static void RefuseOverflow(bool isInfinity, string text)
    {
        if (!isInfinity)
        {
            return;
        }

        // Signs are stripped so that "-Infinity" is still accepted, while "1e999" is not one of
        // the words and throws.
        var word = text.AsSpan().Trim().TrimStart("+-");
        if (!word.Equals("Infinity", StringComparison.OrdinalIgnoreCase) && !word.SequenceEqual("\u221E"))
        {
            throw new OverflowException("Value was either too large or too small for a floating-point number.");
        }
    }
}
