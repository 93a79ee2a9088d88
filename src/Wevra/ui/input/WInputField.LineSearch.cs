/*
 * Finds the character a caret should land on when it moves a line or a page up or down. The four
 * position methods first ask MoveEnd whether the move stops at once; if not, they choose a target
 * line and let NearestOnLine pick the character closest to the caret's x. Positions are indexes
 * into the layout's CharacterInfo, not into m_Text, and must not be negative.
 */
using Platform.Text;

namespace Wevra.GameEngine.UI;

public partial class WInputField
{
    private int LineUpCharacterPosition(int originalPos, bool goToFirstChar)
    {
        if (MoveEnd(ref originalPos, up: true, goToFirstChar) is { } end)
        {
            return end;
        }

        // Layout is not null here, because MoveEnd returns a value when there is no layout.
        var layout = Layout!;
        var origin = layout.CharacterInfo[originalPos];
        // The character before this line's first one is the last of the line above, which serves
        // as the end bound.
        return NearestOnLine(origin, origin.LineNumber - 1, layout.LineInfo[origin.LineNumber].FirstCharacterIndex - 1);
    }

    private int LineDownCharacterPosition(int originalPos, bool goToLastChar)
    {
        if (MoveEnd(ref originalPos, up: false, goToLastChar) is { } end)
        {
            return end;
        }

        var layout = Layout!;
        var origin = layout.CharacterInfo[originalPos];
        var next = origin.LineNumber + 1;
        return NearestOnLine(origin, next, layout.LineInfo[next].LastCharacterIndex);
    }

    private int PageUpCharacterPosition(int originalPos, bool goToFirstChar)
    {
        if (MoveEnd(ref originalPos, up: true, goToFirstChar) is { } end)
        {
            return end;
        }

        var layout = Layout!;
        var origin = layout.CharacterInfo[originalPos];
        var height = m_TextViewport?.Rect.Height ?? 0f;
        var line = origin.LineNumber - 1;
        var originBaseline = layout.LineInfo[origin.LineNumber].Baseline;
        // Baselines rise towards the top of the text. With baselines 0, -20, -40, -60, -80, a
        // caret on the last line and a height of 50, the limit is -30, so the walk stops at the
        // line at -20. Without a viewport the height is 0 and the first line above already passes.
        while (line > 0 && !(layout.LineInfo[line].Baseline > originBaseline + height))
        {
            line--;
        }

        return NearestOnLine(origin, line, layout.LineInfo[line].LastCharacterIndex);
    }

    private int PageDownCharacterPosition(int originalPos, bool goToLastChar)
    {
        if (MoveEnd(ref originalPos, up: false, goToLastChar) is { } end)
        {
            return end;
        }

        var layout = Layout!;
        var origin = layout.CharacterInfo[originalPos];
        var height = m_TextViewport?.Rect.Height ?? 0f;
        var line = origin.LineNumber + 1;
        var originBaseline = layout.LineInfo[origin.LineNumber].Baseline;
        // The mirror of the page up walk: from baseline 0 with a height of 50 it stops at the
        // first line below -50, or at the last line if none is that low.
        while (line < layout.LineCount - 1 && !(layout.LineInfo[line].Baseline < originBaseline - height))
        {
            line++;
        }

        return NearestOnLine(origin, line, layout.LineInfo[line].LastCharacterIndex);
    }

    // Where a move up or down ends at once: no text, past the text, or already on the first (last) line.
    // Otherwise null, with a position past the text moved onto its last character.
    private int? MoveEnd(ref int originalPos, bool up, bool goToEnd)
    {
        var layout = Layout;
        if (layout is null || layout.CharacterCount == 0)
        {
            return 0;
        }

        var last = layout.CharacterCount - 1;
        if (originalPos > last)
        {
            if (!up)
            {
                return last;
            }

            originalPos = last;
        }

        var line = layout.CharacterInfo[originalPos].LineNumber;
        if (up ? line == 0 : line == layout.LineCount - 1)
        {
            // On the first line at position 5, up gives 0 with goToEnd and 5 without it.
            return goToEnd ? (up ? 0 : last) : originalPos;
        }

        return null;
    }

    // The character of the line whose span holds the origin's x (its right neighbour past the middle), else the nearest.
    private int NearestOnLine(TextCharacterInfo origin, int line, int end)
    {
        var layout = Layout!;
        var closest = 32767f;
        var best = -1;
        var bestR = 0f;
        // The end character is not tested itself. It is the answer when the loop finds nothing, as
        // on a line with a single character.
        for (var i = layout.LineInfo[line].FirstCharacterIndex; i < end; i++)
        {
            var candidate = layout.CharacterInfo[i];
            var d = origin.OriginX - candidate.OriginX;
            var span = candidate.AdvanceX - candidate.OriginX;
            // r is how far across the character the x lies: 3 into a width of 10 is 0.3 and picks
            // i, 7 is 0.7 and picks i + 1. A zero width would divide by zero, so it gives 0 on an
            // exact hit and otherwise an infinity that fails the range test but keeps its side.
            var r = span != 0 ? d / span : (d == 0 ? 0 : float.PositiveInfinity * MathF.Sign(d));
            if (r is >= 0 and <= 1)
            {
                return r < 0.5f ? i : i + 1;
            }

            if (MathF.Abs(d) < closest)
            {
                closest = MathF.Abs(d);
                best = i;
                bestR = r;
            }
        }

        // On a shorter line the x lies right of the nearest character, r is above 1, and the caret
        // goes after it.
        return best < 0 ? end : bestR < 0.5f ? best : best + 1;
    }
}
