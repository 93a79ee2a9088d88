/*
 * Turns values into text by their runtime type, and text into values with a fallback instead of an
 * exception. Null becomes an empty string in both ToStringInvariant forms.
 */
using System.Globalization;

namespace Wevra.Core.Util;

/// <summary>Culture-independent text for values and forgiving parsers of text.</summary>
public static class StringUtil
{
    public static string ToStringInvariant(this object? o)
    {
        // Order matters: double and float are also IFormattable and must come first to get their
        // fixed digits, so 0.1 + 0.2 gives "0.3". Types such as bool, convertible but not
        // formattable, reach the IConvertible case.
        switch (o)
        {
            case null:
                return string.Empty;
            case string s:
                return s;
            // Wire format: 15 significant digits for doubles, 7 for floats, whatever the runtime's default.
            case double d:
                return d.ToString("G15", CultureInfo.InvariantCulture);
            case float f:
                return f.ToString("G7", CultureInfo.InvariantCulture);
            case IFormattable formattable:
                return formattable.ToString(null, CultureInfo.InvariantCulture);
            case IConvertible convertible:
                return convertible.ToString(CultureInfo.InvariantCulture);
            default:
                return o.ToString() ?? string.Empty;
        }
    }

    public static string ToStringInvariant(this IFormattable? formattable, string? format)
    {
        return formattable is null ? string.Empty : formattable.ToString(format, CultureInfo.InvariantCulture);
    }

    public static int ParseInt(string? s, int defaultValue)
    {
        // Outer spaces and a sign are accepted; "1.5", null and values beyond 32 bits give the
        // default.
        return int.TryParse(s, NumberStyles.Integer, CultureInfo.CurrentCulture, out var result) ? result : defaultValue;
    }

    public static bool ParseBool(string? s, bool defaultValue)
    {
        // Accepts "true" and "false" in any case; "1" gives the default.
        return bool.TryParse(s, out var result) ? result : defaultValue;
    }

    public static float ParseFloat(string? s, float defaultValue)
    {
        // The Any style accepts group separators and parentheses: "1,5" reads as 15 and "(2)" as
        // -2.
        return float.TryParse(s, NumberStyles.Any, CultureInfo.InvariantCulture, out var result) ? result : defaultValue;
    }
}
