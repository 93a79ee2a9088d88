/*
 * Converts loosely typed JSON values into the types LevelData needs. The number methods build on
 * ToText, then ToLong, so 3 and "3" read alike, and a bad value raises a FormatException naming
 * its key.
 */
using System.Globalization;

namespace Tavrel.Models;

/// <summary>Level file values read through their text form, as the level files give numbers as numbers or texts.</summary>
internal static class LevelValues
{
    public static string ToText(string key, object? value) => value switch
    {
        null => throw new FormatException($"Level key \"{key}\" holds null"),
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => throw new FormatException($"Level key \"{key}\" holds an object or an array"),
    };

    public static long ToLong(string key, object? value)
    {
        var text = ToText(key, value);
        // Only digits with an optional leading sign pass: "-1" does, while "1.5", "1,000" and
        // empty text throw.
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)) return number;
        throw new FormatException($"Level key \"{key}\" holds \"{text}\", which is not a whole number");
    }

    public static int ToInt(string key, object? value)
    {
        var number = ToLong(key, value);
        // Checked before the cast, which could otherwise wrap 3000000000 to -1294967296.
        if (number is < int.MinValue or > int.MaxValue) throw new FormatException($"Level key \"{key}\" holds {number}, which is out of range");
        return (int)number;
    }

    public static HintUnlockType ToUnlockType(string key, object? value)
    {
        var number = ToLong(key, value);
        // The cast alone would accept undefined values; widen this range when HintUnlockType gains
        // a member.
        if (number is < -1 or > 1) throw new FormatException($"Level key \"{key}\" holds {number}, which is no hint unlock type");
        return (HintUnlockType)number;
    }
}
