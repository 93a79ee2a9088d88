/*
 * Keeps the two ends of the selection in two coordinate systems: indexes into m_Text and indexes
 * into the laid-out characters, which differ when the layout leaves characters out.
 * CaretsFromStrings and StringsFromCarets each rebuild one pair from the other, so the pair that
 * was just changed must be the source. Both mappings read the layout's CharacterInfo and depend on
 * it matching the text.
 */
namespace Wevra.GameEngine.UI;

public partial class WInputField
{
    // Each internal position counts the pending composition string in; writes store it clamped and ignore it.
    protected int caretPositionInternal
    {
        get => m_CaretPosition + Composition.Length;
        set
        {
            m_CaretPosition = value;
            ClampCaretPos(ref m_CaretPosition);
        }
    }

    protected int caretSelectPositionInternal
    {
        get => m_CaretSelectPosition + Composition.Length;
        set
        {
            m_CaretSelectPosition = value;
            ClampCaretPos(ref m_CaretSelectPosition);
        }
    }

    protected int stringPositionInternal
    {
        get => m_StringPosition + Composition.Length;
        set
        {
            m_StringPosition = value;
            ClampStringPos(ref m_StringPosition);
        }
    }

    protected int stringSelectPositionInternal
    {
        get => m_StringSelectPosition + Composition.Length;
        set
        {
            m_StringSelectPosition = value;
            ClampStringPos(ref m_StringSelectPosition);
        }
    }

    /// <summary>
    /// Both getters add the same composition length, so this in effect compares the stored
    /// positions.
    /// </summary>
    protected new bool hasSelection => stringPositionInternal != stringSelectPositionInternal;

    /// <summary>
    /// The text length itself is allowed, as the position after the last character.
    /// </summary>
    protected void ClampStringPos(ref int pos) => pos = Math.Clamp(pos, 0, m_Text.Length);

    /// <summary>
    /// Stops at the last rendered character: with 6 characters, 9 becomes 5. Without a layout the
    /// result is 0.
    /// </summary>
    protected void ClampCaretPos(ref int pos) => pos = Math.Clamp(pos, 0, Math.Max(0, RenderedCount - 1));

    /// <summary>
    /// Returns the first rendered character at or after stringIndex: with Index values 0, 4 and 5,
    /// string index 2 gives 1. Past the last one it returns the count, which the caret setters then
    /// clamp.
    /// </summary>
    protected int GetCaretPositionFromStringIndex(int stringIndex)
    {
        var layout = Layout;
        var count = layout?.CharacterCount ?? 0;
        for (var i = 0; i < count; i++)
        {
            if (layout!.CharacterInfo[i].Index >= stringIndex)
            {
                return i;
            }
        }

        return count;
    }

    /// <summary>
    /// Clamps its own copy first, so the lookup stays inside CharacterInfo.
    /// </summary>
    protected int GetStringIndexFromCaretPosition(int caretPosition)
    {
        ClampCaretPos(ref caretPosition);
        return Layout is { CharacterCount: > 0 } layout ? layout.CharacterInfo[caretPosition].Index : 0;
    }

    private void CaretsFromStrings()
    {
        caretPositionInternal = GetCaretPositionFromStringIndex(stringPositionInternal);
        caretSelectPositionInternal = GetCaretPositionFromStringIndex(stringSelectPositionInternal);
    }

    private void StringsFromCarets()
    {
        stringPositionInternal = GetStringIndexFromCaretPosition(caretPositionInternal);
        stringSelectPositionInternal = GetStringIndexFromCaretPosition(caretSelectPositionInternal);
    }
}
