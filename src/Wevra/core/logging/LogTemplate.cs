using System.Text;

namespace Wevra.Core.WLogger;

/// <summary>
/// Fills {index[,width][:format]} placeholders with ready texts. The format part is ignored, since every
/// argument is already text. A template that does not parse is reported, never thrown.
/// </summary>
internal static class LogTemplate
{
    private const int MaxWidth = 1_000_000;

    [ThreadStatic]
    private static StringBuilder? cachedBuilder;

    public static bool TryFormat<TArguments>(string template, in TArguments args, out string result)
        where TArguments : struct, ITemplateArguments
    {
        var sb = cachedBuilder ?? new StringBuilder(256);
        cachedBuilder = null;
        sb.Clear();
        var ok = TryAppend(sb, template, in args);
        result = ok ? sb.ToString() : template;
        if (sb.Capacity <= 4096) cachedBuilder = sb;
        return ok;
    }

    private static bool TryAppend<TArguments>(StringBuilder sb, string template, in TArguments args)
        where TArguments : struct, ITemplateArguments
    {
        var count = args.Count;
        var length = template.Length;
        var i = 0;
        while (i < length)
        {
            var next = template.AsSpan(i).IndexOfAny('{', '}');
            if (next < 0)
            {
                sb.Append(template, i, length - i);
                return true;
            }

            sb.Append(template, i, next);
            i += next;
            if (template[i] == '}')
            {
                if (i + 1 < length && template[i + 1] == '}')
                {
                    sb.Append('}');
                    i += 2;
                    continue;
                }

                return false;
            }

            if (i + 1 < length && template[i + 1] == '{')
            {
                sb.Append('{');
                i += 2;
                continue;
            }

            if (!TryParsePlaceholder(template, ref i, out var index, out var width) || index >= count) return false;
            var text = args[index];
            var pad = Math.Abs(width) - text.Length;
            if (pad > 0 && width > 0) sb.Append(' ', pad);
            sb.Append(text);
            if (pad > 0 && width < 0) sb.Append(' ', pad);
        }

        return true;
    }

    // On entry template[i] is '{'; on success i is just past the closing brace.
    private static bool TryParsePlaceholder(string template, ref int i, out int index, out int width)
    {
        width = 0;
        var length = template.Length;
        var j = i + 1;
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
            while (j < length && template[j] != '}')
            {
                if (template[j] == '{') return false;
                j++;
            }
        }

        if (j >= length || template[j] != '}') return false;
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
            if (value > MaxWidth) return false;
            j++;
        }

        return j > start;
    }
}
