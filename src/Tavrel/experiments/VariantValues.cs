/*
 * Turns the text variables of an experiment variant into typed values, reporting success by the
 * return value. The number and flag readers first go through TryGetText, which logs a missing key,
 * and then pass unreadable text to Bad, so each failure is logged once and callers need only give
 * up. The type parameter serves only to label the log entries.
 */
using System.Globalization;
using Wevra.Core.WLogger;

namespace Tavrel.Models;

/// <summary>
/// Typed reads of an experiment variant's variables: decimal texts and "true"/"false" in any letter case.
/// A missing key or unreadable text is logged under <typeparamref name="TRecord"/> and gives no value.
/// </summary>
internal readonly struct VariantValues<TRecord>
{
    private readonly Dictionary<string, string> _variables;

    public VariantValues(Dictionary<string, string> variables)
    {
        _variables = variables;
    }

    public bool TryGetText(string key, out string text)
    {
        // A null value counts as missing; an empty text is returned as found.
        if (_variables.TryGetValue(key, out var value) && value is not null)
        {
            text = value;
            return true;
        }

        Log<TRecord>.Instance.Error("Experiment variant for {0} has no \"{1}\"", typeof(TRecord).Name, key);
        text = string.Empty;
        return false;
    }

    public bool TryGetLong(string key, out long number)
    {
        number = 0;
        if (!TryGetText(key, out var text)) return false;
        // Outer white space and a leading sign are accepted, so " -12 " gives -12, while "1,000"
        // and "1.0" are refused.
        if (long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number)) return true;
        return Bad(key, text, "a whole number");
    }

    public bool TryGetInt(string key, out int number)
    {
        number = 0;
        if (!TryGetText(key, out var text)) return false;
        // Text beyond the int range is refused: 3000000000 fails here but passes TryGetLong.
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number)) return true;
        return Bad(key, text, "a 32-bit whole number");
    }

    public bool TryGetBool(string key, out bool flag)
    {
        flag = false;
        if (!TryGetText(key, out var text)) return false;
        // The text is not trimmed, unlike the numbers, so " true" is refused.
        if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase))
        {
            flag = true;
            return true;
        }

        if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) return true;
        return Bad(key, text, "\"true\" or \"false\"");
    }

    private static bool Bad(string key, string text, string expected)
    {
        Log<TRecord>.Instance.ErrorParams("Experiment variant for {0}: \"{1}\" holds \"{2}\", which is not {3}", new object[] { typeof(TRecord).Name, key, text, expected });
        return false;
    }
}
