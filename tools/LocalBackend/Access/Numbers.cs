using System.Text.Json;

namespace LocalBackend.Access;

/// <summary>
/// The one reader of the whole numbers a request carries, in its path, its query or its body: ASCII digits only, a
/// minus only where the parameter takes negatives, no plus, no leading zero (and no "-0"), no spaces, no fraction or
/// exponent, within 64 bits. Anything else is not a number, and its area answers 400; none is read as absent.
/// </summary>
public static class Numbers
{
    /// <summary>Whether the text is such a number, and its value.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, bool negative, out long value)
    {
        value = 0;
        var minus = negative && text.Length > 1 && text[0] == '-';
        var digits = minus ? text[1..] : text;
        if (digits.Length is 0 or > 19 || (digits[0] == '0' && (digits.Length > 1 || minus))) return false;
        ulong magnitude = 0;
        foreach (var c in digits)
        {
            if (!char.IsAsciiDigit(c)) return false;
            magnitude = magnitude * 10 + (ulong)(c - '0');
        }

        // Nineteen digits stay below 2^64, so only the sign's bound is left to check.
        if (magnitude > (minus ? (ulong)long.MaxValue + 1 : long.MaxValue)) return false;
        value = minus ? unchecked((long)(0UL - magnitude)) : (long)magnitude;
        return true;
    }

    /// <summary>The text's number, or null when it is none.</summary>
    public static long? Parse(string? text, bool negative = false) => text is not null && TryParse(text, negative, out var value) ? value : null;

    /// <summary>
    /// A JSON number token read by the same rule (its text as sent: "1e3", "1.0" and "-0" are not whole numbers here), or
    /// null when the element is no such number.
    /// </summary>
    public static long? FromJson(JsonElement element, bool negative = false) =>
        element.ValueKind == JsonValueKind.Number && TryParse(element.GetRawText(), negative, out var value) ? value : null;
}
