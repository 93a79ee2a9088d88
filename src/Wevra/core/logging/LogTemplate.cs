/*
 * Turns a log template and its arguments into one line of text, built in the thread's reusable
 * character buffer. TryAppend walks the template once, copying literal runs, collapsing doubled
 * braces and passing each placeholder to TryParsePlaceholder and then AppendArgument. The buffer
 * and its used length travel by reference through these steps, because growing swaps in a new
 * array. A parse failure comes back as false, and TryFormat then yields the template text itself.
 * The caller must hold the scratch for the whole call, since a second fill would overwrite the
 * first.
 */
using System.Runtime.CompilerServices;

namespace Wevra.Core.WLogger;

/// <summary>
/// Fills {index[,width][:format]} placeholders with the arguments' texts, each written where its placeholder stands.
/// The format part is ignored: every argument is written in its plain text form. A template that does not parse is
/// reported, never thrown.
/// </summary>
internal static class LogTemplate
{
    /// <summary>
    /// Caps argument indexes as well as widths, because TryParseNumber reads both.
    /// </summary>
    private const int MaxWidth = 1_000_000;
    private const int KeptBufferLength = 4096;

    /// <summary>Fills the template in the thread's line buffer and copies the line once into its string.</summary>
    public static bool TryFormat<TArguments>(string template, in TArguments args, LogScratch scratch, out string result)
        where TArguments : struct, ITemplateArguments
    {
        var buffer = scratch.Line;
        var length = 0;
        var ok = TryAppend(ref buffer, ref length, template, in args);
        result = ok ? new string(buffer, 0, length) : template;
        // A buffer grown past this limit serves only the current line, so one huge message does
        // not stay held by the thread.
        if (buffer.Length <= KeptBufferLength) scratch.Line = buffer;
        return ok;
    }

    private static bool TryAppend<TArguments>(ref char[] buffer, ref int length, string template, in TArguments args)
        where TArguments : struct, ITemplateArguments
    {
        var count = args.Count;
        var end = template.Length;
        var i = 0;
        while (i < end)
        {
            var next = template.AsSpan(i).IndexOfAny('{', '}');
            if (next < 0)
            {
                Append(ref buffer, ref length, template.AsSpan(i));
                return true;
            }

            Append(ref buffer, ref length, template.AsSpan(i, next));
            i += next;
            // A closing brace outside a placeholder has to be doubled; a lone one fails the whole
            // template.
            if (template[i] == '}')
            {
                if (i + 1 < end && template[i + 1] == '}')
                {
                    Append(ref buffer, ref length, "}");
                    i += 2;
                    continue;
                }

                return false;
            }

            // Tested before placeholder parsing, so "{{0}}" comes out as "{0}" without reading an
            // argument.
            if (i + 1 < end && template[i + 1] == '{')
            {
                Append(ref buffer, ref length, "{");
                i += 2;
                continue;
            }

            if (!TryParsePlaceholder(template, ref i, out var index, out var width) || index >= count) return false;
            AppendArgument(ref buffer, ref length, in args, index, width);
        }

        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Append(ref char[] buffer, ref int length, ReadOnlySpan<char> text)
    {
        if (text.Length > buffer.Length - length) Grow(ref buffer, length, text.Length);
        text.CopyTo(buffer.AsSpan(length));
        length += text.Length;
    }

    // The argument is written where it stands, then moved right by its padding when the width aligns it right.
    private static void AppendArgument<TArguments>(ref char[] buffer, ref int length, in TArguments args, int index, int width)
        where TArguments : struct, ITemplateArguments
    {
        int written;
        while (!args.TryWrite(index, buffer.AsSpan(length), out written)) Grow(ref buffer, length, buffer.Length);
        // The sign of the width only picks the side to pad; text as long as the width or longer is
        // kept whole.
        var pad = Math.Abs(width) - written;
        if (pad <= 0)
        {
            length += written;
            return;
        }

        if (width < 0)
        {
            length += written;
            Pad(ref buffer, ref length, pad);
            return;
        }

        // With length 10, written 2 and width 5, pad is 3: the text moves from 10 to 13, spaces
        // fill 10 to 12 and length becomes 15. Grow is told length + written so that the text just
        // written survives.
        if (pad > buffer.Length - length - written) Grow(ref buffer, length + written, pad);
        buffer.AsSpan(length, written).CopyTo(buffer.AsSpan(length + pad));
        buffer.AsSpan(length, pad).Fill(' ');
        length += pad + written;
    }

    private static void Pad(ref char[] buffer, ref int length, int count)
    {
        if (count > buffer.Length - length) Grow(ref buffer, length, count);
        buffer.AsSpan(length, count).Fill(' ');
        length += count;
    }

    private static void Grow(ref char[] buffer, int length, int more)
    {
        // Doubling keeps repeated growth rare, and the sum covers a larger need: 256 characters
        // with 250 used and 400 more wanted gives 650. Only the first length characters are
        // carried over.
        var grown = new char[Math.Max(buffer.Length * 2, length + more)];
        buffer.AsSpan(0, length).CopyTo(grown);
        buffer = grown;
    }

    // On entry template[i] is '{'; on success i is just past the closing brace.
    private static bool TryParsePlaceholder(string template, ref int i, out int index, out int width)
    {
        width = 0;
        var length = template.Length;
        var j = i + 1;
        // The common "{0}" in one step.
        if (j + 1 < length && template[j + 1] == '}' && char.IsAsciiDigit(template[j]))
        {
            index = template[j] - '0';
            i = j + 2;
            return true;
        }

        if (!TryParseNumber(template, ref j, out index)) return false;
        if (j < length && template[j] == ',')
        {
            j++;
            var negative = j < length && template[j] == '-';
            if (negative) j++;
            if (!TryParseNumber(template, ref j, out width)) return false;
            if (negative) width = -width;
        }

        if (j < length && template[j] == ':')
        {
            j++;
            // Skips the format text, so "{0:N2}" fills like "{0}"; an opening brace inside it
            // fails the template.
            while (j < length && template[j] != '}')
            {
                if (template[j] == '{') return false;
                j++;
            }
        }

        if (j >= length || template[j] != '}') return false;
        // The caller's position moves only on success.
        i = j + 1;
        return true;
    }

    private static bool TryParseNumber(string template, ref int j, out int value)
    {
        value = 0;
        var start = j;
        while (j < template.Length && char.IsAsciiDigit(template[j]))
        {
            value = (value * 10) + (template[j] - '0');
            // Checked after each digit, so value is at most 10,000,009 here and cannot overflow an
            // int.
            if (value > MaxWidth) return false;
            j++;
        }

        // False when no digit was read, which rejects "{}" and "{0,}".
        return j > start;
    }
}
