/*
 * Moves the caret and selection by character, word, line, page or whole text. Two pairs of
 * positions are kept in step: caret positions count rendered characters, string positions index
 * m_Text, and they can differ when the text holds tags. In each pair the select position is the
 * moving end and the other is the anchor, which stays put while shift is held. The sideways and
 * vertical moves do not refresh the label, so their callers must.
 */
using System.Numerics;

namespace Wevra.GameEngine.UI;

public partial class WInputField
{
    public void MoveTextStart(bool shift) => MoveToEnd(shift, start: true);

    public void MoveTextEnd(bool shift) => MoveToEnd(shift, start: false);

    private void MoveToEnd(bool shift, bool start)
    {
        int target;
        if (m_isRichTextEditingAllowed)
        {
            // Rich text editing works on the raw string, so the ends come straight from m_Text and
            // the caret positions are not set here.
            target = start ? 0 : m_Text.Length;
        }
        else
        {
            caretSelectPositionInternal = start ? 0 : RenderedCount - 1;
            if (!shift)
            {
                caretPositionInternal = caretSelectPositionInternal;
            }

            // Reads the caret back through its property, so the string index matches the value
            // actually stored there.
            target = GetStringIndexFromCaretPosition(caretSelectPositionInternal);
        }

        SetStringEnds(shift, target);
        UpdateLabel();
    }

    public void MoveToStartOfLine(bool shift, bool ctrl) => MoveToLineEnd(shift, ctrl, start: true);

    public void MoveToEndOfLine(bool shift, bool ctrl) => MoveToLineEnd(shift, ctrl, start: false);

    private void MoveToLineEnd(bool shift, bool ctrl, bool start)
    {
        var layout = Layout;
        int caret;
        // Control widens the move from the line to the whole text. With no laid out characters
        // there is no line to look up, so that case takes the same route.
        if (ctrl || layout is null || layout.CharacterCount == 0)
        {
            caret = start ? 0 : RenderedCount - 1;
        }
        else
        {
            // The clamp keeps a caret standing past the last character within the character table,
            // which then tells the line.
            var line = layout.LineInfo[layout.CharacterInfo[Math.Clamp(caretPositionInternal, 0, RenderedCount - 1)].LineNumber];
            caret = start ? line.FirstCharacterIndex : line.LastCharacterIndex;
        }

        caretSelectPositionInternal = caret;
        if (!shift)
        {
            caretPositionInternal = caret;
        }

        SetStringEnds(shift, GetStringIndexFromCaretPosition(caret));
        UpdateLabel();
    }

    private void SetStringEnds(bool shift, int target)
    {
        // With shift the anchor is left alone, so the selection grows or shrinks to the target;
        // without it both ends meet there and nothing stays selected.
        if (!shift)
        {
            stringPositionInternal = target;
        }

        stringSelectPositionInternal = target;
    }

    private void MoveLeft(bool shift, bool ctrl) => MoveSideways(shift, ctrl, left: true);

    private void MoveRight(bool shift, bool ctrl) => MoveSideways(shift, ctrl, left: false);

    private void MoveSideways(bool shift, bool ctrl, bool left)
    {
        // An arrow without shift first collapses the selection and moves no further: with 3 to 8
        // selected, left gives 3 and right gives 8, whichever end was the anchor. Control makes no
        // difference here.
        if (hasSelection && !shift)
        {
            var end = left
                ? Math.Min(stringPositionInternal, stringSelectPositionInternal)
                : Math.Max(stringPositionInternal, stringSelectPositionInternal);
            stringPositionInternal = stringSelectPositionInternal = end;
            caretPositionInternal = caretSelectPositionInternal = GetCaretPositionFromStringIndex(end);
            return;
        }

        int target;
        if (ctrl)
        {
            target = left ? FindtPrevWordBegin() : FindtNextWordBegin();
        }
        else if (m_isRichTextEditingAllowed)
        {
            // Steps one character of the raw string, so the caret can stand inside a tag.
            target = stringSelectPositionInternal + (left ? -1 : 1);
        }
        else
        {
            // Steps one rendered character and converts it to a string index, so a tag in between
            // is passed over in one step.
            target = GetStringIndexFromCaretPosition(caretSelectPositionInternal + (left ? -1 : 1));
        }

        stringSelectPositionInternal = target;
        // The caret is derived from the string position, because word jumps and raw steps are
        // found in the string. The vertical moves work the other way round.
        caretSelectPositionInternal = GetCaretPositionFromStringIndex(stringSelectPositionInternal);
        if (!shift)
        {
            stringPositionInternal = stringSelectPositionInternal;
            caretPositionInternal = caretSelectPositionInternal;
        }
    }

    private int FindtNextWordBegin()
    {
        var focus = stringSelectPositionInternal;
        if (focus + 1 >= m_Text.Length)
        {
            return m_Text.Length;
        }

        // Starting at focus + 1 ignores a separator under the caret. In "foo bar" with a space as
        // separator, focus 0 finds index 3 and returns 4, the start of "bar".
        var found = m_Text.IndexOfAny(kSeparators, focus + 1);
        return found < 0 ? m_Text.Length : found + 1;
    }

    private int FindtPrevWordBegin()
    {
        var focus = stringSelectPositionInternal;
        if (focus - 2 < 0)
        {
            return 0;
        }

        // Starting at focus - 2 skips the separator just before the caret; otherwise a caret at a
        // word start would find it and stay in place. In "foo bar", focus 7 gives 4 and focus 4
        // gives 0. The upper bound keeps the start index inside the string.
        var found = m_Text.LastIndexOfAny(kSeparators, Math.Min(focus - 2, m_Text.Length - 1));
        return found < 0 ? 0 : found + 1;
    }

    private void MoveUp(bool shift) => MoveUp(shift, true);

    private void MoveUp(bool shift, bool goToFirstChar) => MoveVertically(shift, goToFirstChar, up: true, page: false);

    private void MoveDown(bool shift) => MoveDown(shift, true);

    private void MoveDown(bool shift, bool goToLastChar) => MoveVertically(shift, goToLastChar, up: false, page: false);

    private void MovePageUp(bool shift) => MovePageUp(shift, true);

    private void MovePageUp(bool shift, bool goToFirstChar)
    {
        // The caret moves before the view scrolls, so the target line is worked out from the old
        // caret position.
        MoveVertically(shift, goToFirstChar, up: true, page: true);
        ScrollPage(up: true);
    }

    private void MovePageDown(bool shift) => MovePageDown(shift, true);

    private void MovePageDown(bool shift, bool goToLastChar)
    {
        MoveVertically(shift, goToLastChar, up: false, page: true);
        ScrollPage(up: false);
    }

    private void MoveVertically(bool shift, bool toEnd, bool up, bool page)
    {
        if (hasSelection && !shift)
        {
            // Collapses to the edge on the side of travel, and the move then starts from that
            // edge, unlike a sideways move, which ends there. Only carets need setting, as the
            // string positions are derived from them below.
            caretPositionInternal = caretSelectPositionInternal = up
                ? Math.Min(caretPositionInternal, caretSelectPositionInternal)
                : Math.Max(caretPositionInternal, caretSelectPositionInternal);
        }

        int target;
        if (multiLine)
        {
            target = (up, page) switch
            {
                (true, false) => LineUpCharacterPosition(caretSelectPositionInternal, toEnd),
                (false, false) => LineDownCharacterPosition(caretSelectPositionInternal, toEnd),
                (true, true) => PageUpCharacterPosition(caretSelectPositionInternal, toEnd),
                _ => PageDownCharacterPosition(caretSelectPositionInternal, toEnd),
            };
        }
        else
        {
            // A single line has no line above or below, so up goes to its start and down to its
            // last position, by key or by page.
            target = up ? 0 : RenderedCount - 1;
        }

        caretSelectPositionInternal = target;
        stringSelectPositionInternal = GetStringIndexFromCaretPosition(caretSelectPositionInternal);
        if (!shift)
        {
            caretPositionInternal = caretSelectPositionInternal;
            stringPositionInternal = stringSelectPositionInternal;
        }
    }

    private void ScrollPage(bool up)
    {
        // A single line field has nothing to page through, and without a viewport there is no page
        // height.
        if (!multiLine || m_TextViewport is null || m_TextComponent?.RectTransform is not { } textRect)
        {
            return;
        }

        var view = m_TextViewport.Rect;
        var offset = view.Height;
        var bounds = m_TextComponent.TextBounds;
        if (up)
        {
            var viewTop = m_TextViewport.WorldPosition.Y + view.YMax;
            var textTop = textRect.WorldPosition.Y + bounds.YMax;
            if (!(viewTop > textTop + offset))
            {
                offset = viewTop - textTop;
            }
        }
        else
        {
            var viewBottom = m_TextViewport.WorldPosition.Y + view.YMin;
            var textBottom = textRect.WorldPosition.Y + bounds.YMin;
            offset = -offset;
            if (!(viewBottom < textBottom + offset))
            {
                offset = viewBottom - textBottom;
            }
        }

        textRect.AnchoredPosition += new Vector2(0, offset);
        AssignPositioningIfNeeded();
        // The bar is brought in line later by OnLateFrame, not at once.
        m_IsScrollbarUpdateRequired = true;
    }

}
