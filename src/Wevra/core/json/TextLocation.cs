using System.Globalization;
using System.Text;

namespace Wevra.Core.JsonUtil;

/// <summary>Where in a text an error was found: zero-based line and column and an excerpt with a caret.</summary>
public class TextLocation
{
    public readonly string String;
    public readonly int Position;
    public readonly int Column;
    public readonly int Line;
    public readonly string Context;

    public TextLocation(string str, int position, int column, int line, string context)
    {
        String = str;
        Position = position;
        Column = column;
        Line = line;
        Context = context;
    }

    /// <summary>Counts lines and columns from <paramref name="offset"/> and cuts an excerpt of
    /// <paramref name="contextSize"/> characters on each side of <paramref name="position"/>.</summary>
    public static TextLocation Create(string str, int offset, int position, int contextSize)
    {
        str ??= "";
        offset = Math.Clamp(offset, 0, str.Length);
        position = Math.Clamp(position, offset, str.Length);
        contextSize = Math.Max(0, contextSize);

        int line = 0, column = 0;
        for (var i = offset; i < position; i++)
        {
            if (str[i] == '\n')
            {
                line++;
                column = 0;
            }
            else
            {
                column++;
            }
        }

        var start = Math.Max(position - contextSize, offset);
        var end = (int)Math.Min((long)position + contextSize, str.Length);
        var excerpt = new StringBuilder(end - start + 1);
        excerpt.Append(str, start, end - start);
        if (position >= start && position <= end) excerpt.Insert(position - start, '^');
        excerpt.Replace('\n', ' ').Replace('\t', ' ');
        return new TextLocation(str, position, column, line, excerpt.ToString());
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0},{1}) {2}", Column, Line, Context);
}
