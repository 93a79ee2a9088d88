/*
 * Stateless helpers for URL and JSON-like text, hashing, random strings, easing curves, small
 * integer tests, rotation and packed colours. The public methods stand alone and can be called in
 * any order; only ConvertToJsonString spreads its work, handing one StringBuilder down through the
 * recursive Write. Number formatting in the escaping and JSON code uses the invariant culture, so
 * a device's language does not change it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Platform.Engine;
using Platform.Engine.Rendering;

namespace Tavrel.Utility;

public static partial class Utils
{
    private const string RandomCharacters = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";
    /// <summary>
    /// Printable ASCII that EscapeURL must turn into percent codes. The plus sign has to stay in
    /// this list, because EscapeURL uses a bare plus as its mark for a space.
    /// </summary>
    private const string EscapedCharacters = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>URL escaping of the text's UTF-8 bytes, with every space as "%20".</summary>
    public static string EscapeURL(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return string.Empty;
        }

        var escaped = new StringBuilder(url.Length * 3);
        foreach (var b in Encoding.UTF8.GetBytes(url))
        {
            if (b == (byte)' ')
            {
                // The plus is a temporary mark. A plus in the input goes to the next branch and
                // becomes "%2b", so the two cannot be confused.
                escaped.Append('+');
            }
            else if (b < 0x20 || b > 0x7E || EscapedCharacters.IndexOf((char)b) >= 0)
            {
                escaped.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            }
            else
            {
                escaped.Append((char)b);
            }
        }

        // Each plus still present stands for a space: "a b+c" is "a+b%2bc" here and leaves as
        // "a%20b%2bc".
        return escaped.Replace("+", "%20").ToString();
    }

    /// <summary>
    /// Shifts only A to Z, without regard to culture; accented and other letters come back
    /// unchanged.
    /// </summary>
    public static char CharToLower(char c) => c is >= 'A' and <= 'Z' ? (char)(c + ('a' - 'A')) : c;

    /// <summary>MD5 of the text's ASCII bytes (other characters as '?') in lower-case hexadecimal.</summary>
    public static string CalculateMD5Hash(string input) =>
        System.Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(input ?? string.Empty)));

    public static string RandomString(int size)
    {
        // A negative capacity would make StringBuilder throw; with the clamp, a size of zero or
        // less yields an empty string.
        var text = new StringBuilder(Math.Max(size, 0));
        for (var i = 0; i < size; i++)
        {
            text.Append(RandomCharacters[EngineRandom.Range(0, RandomCharacters.Length)]);
        }

        return text.ToString();
    }

    /// <summary>
    /// Expects t from 0 to 1 and does not clamp it; 0.5 gives 0.125, a slow start.
    /// </summary>
    public static float EaseIn(float t) => t * t * t;

    /// <summary>
    /// Mirror of EaseIn, equal to 1 - EaseIn(1 - t); 0.5 gives 0.875.
    /// </summary>
    public static float EaseOut(float t) => 1f - (1f - t) * (1f - t) * (1f - t);

    /// <summary>The largest common divisor from min(a, b) down to 2; 1 when none divides both.</summary>
    public static int GCD(int a, int b)
    {
        // Counting down makes the first hit the largest: 12 and 18 stop at 6. If either argument
        // is below 2 the loop does not run and the result is 1.
        for (var n = Math.Min(a, b); n >= 2; n--)
        {
            if (a % n == 0 && b % n == 0)
            {
                return n;
            }
        }

        return 1;
    }

    /// <summary>min &lt; test ≤ max.</summary>
    public static bool InRange(int test, int min, int max) => test > min && test <= max;

    /// <summary>Counter-clockwise rotation by degrees.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        // The factor is pi / 180, since SinCos takes radians; (1, 0) turned by 90 degrees comes
        // out at about (0, 1).
        var r = degrees * 0.017453292f;
        var (sin, cos) = MathF.SinCos(r);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>Red, green, blue and alpha bytes from the most significant down.</summary>
    public static uint ColorValue(RgbaColor c) =>
        ((uint)RgbaColor.ToByte(c.R) << 24) | ((uint)RgbaColor.ToByte(c.G) << 16) | ((uint)RgbaColor.ToByte(c.B) << 8) | RgbaColor.ToByte(c.A);

    /// <summary>
    /// Reverses ColorValue's byte order. Each cast keeps the low eight bits: 0xFF800040 gives red
    /// 255, green 128, blue 0 and alpha 64.
    /// </summary>
    public static RgbaColor GetColorFromValue(uint rgba) =>
        RgbaColor.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    /// <summary>A JSON-like text of dictionaries, lists, strings and booleans; keys and strings are not escaped.</summary>
    public static string ConvertToJsonString(object data, bool addQuoteEscapes)
    {
        // With escapes on, each quote is written as a backslash and a quote, so the result can be
        // placed inside another quoted string.
        var quote = addQuoteEscapes ? "\\\"" : "\"";
        var text = new StringBuilder();
        Write(data, text, quote);
        return text.ToString();
    }

    /// <summary>One array per line (split at LF only), each split at the delimiter; empty pieces are kept.</summary>
    public static List<string[]> ParseCSVFile(string fileContents, char delimiter) =>
        (fileContents ?? string.Empty).Split('\n').Select(line => line.Split(delimiter)).ToList();

    /// <summary>
    /// Calls itself for nested values, so the data must not contain itself. A value that no case
    /// matches, such as a number, falls to the default.
    /// </summary>
    private static void Write(object? data, StringBuilder text, string quote)
    {
        switch (data)
        {
            case string s:
                text.Append(quote).Append(s).Append(quote);
                break;
            case bool b:
                text.Append(b ? "true" : "false");
                break;
            case IDictionary dictionary:
                text.Append('{');
                var first = true;
                foreach (DictionaryEntry entry in dictionary)
                {
                    text.Append(first ? string.Empty : ",").Append(quote).Append(entry.Key).Append(quote).Append(':');
                    Write(entry.Value, text, quote);
                    first = false;
                }

                text.Append('}');
                break;
            case IList list:
                text.Append('[');
                for (var i = 0; i < list.Count; i++)
                {
                    if (i > 0)
                    {
                        text.Append(',');
                    }

                    Write(list[i], text, quote);
                }

                text.Append(']');
                break;
            default:
                // Invariant formatting keeps the decimal point a dot, as in 1.5; null adds no
                // text.
                text.Append(System.Convert.ToString(data, CultureInfo.InvariantCulture));
                break;
        }
    }
}
