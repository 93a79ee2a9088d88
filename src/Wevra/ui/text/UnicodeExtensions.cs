using System.Globalization;
using System.Text.RegularExpressions;
using Wevra.Core.Util;

namespace Wevra.GameEngine.UI;

/// <summary>Code-point helpers of the emoji operations.</summary>
public static partial class UnicodeExtensions
{
    /// <summary>Variation selector 16, which asks for the emoji form of the character before it.</summary>
    public const int EMOJI_VARIATION_SEQUENCE = 0xFE0F;

    /// <summary>The text's code points, surrogate pairs joined, unpaired surrogates as they are, every U+FE0F dropped.</summary>
    public static List<int> ToUnicodeCharacterCodes(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new List<int>();
        }

        var codes = new List<int>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            int code = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                code = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            if (code != EMOJI_VARIATION_SEQUENCE)
            {
                codes.Add(code);
            }
        }

        return codes;
    }

    /// <summary>The text of one code point; the empty text for a negative value, a surrogate or one above U+10FFFF.</summary>
    public static string ConvertUTF32IntToString(int codePoint) =>
        codePoint is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF) ? string.Empty : char.ConvertFromUtf32(codePoint);

    /// <summary>Up to eight hex digits (white space around allowed, no prefix) as a 32-bit value; none when they do not parse.</summary>
    public static Option<int> ConvertUnicodeHexCodeToInt(string? hexCode) =>
        hexCode is not null && int.TryParse(hexCode.Trim(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)
            ? Option<int>.Some(value)
            : Option<int>.None();

    /// <summary>The code point at the start of the text (a surrogate pair joined); 0 for an empty text.</summary>
    public static int ConvertStringToUTF32Int(string? s) =>
        string.IsNullOrEmpty(s) ? 0
        : s.Length >= 2 && char.IsHighSurrogate(s[0]) && char.IsLowSurrogate(s[1]) ? char.ConvertToUtf32(s[0], s[1])
        : s[0];

    /// <summary>Every backslash, u or U and four hex digits becomes that one UTF-16 code unit.</summary>
    public static string UnescapeUnicodeCharacters(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        return Escape().Replace(text, m => ((char)int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToString());
    }

    [GeneratedRegex("\\\\[Uu]([0-9A-Fa-f]{4})")]
    private static partial Regex Escape();
}
